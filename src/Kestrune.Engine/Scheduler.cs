using System.Collections;
using System.Reflection;

namespace Kestrune.Engine;

/// <summary>
/// Timed calls by name, delayed steps (iterators) and per-frame updates, each tied to an owner. When the owner is a
/// <see cref="Component"/> or a <see cref="GameObject"/>, its destruction ends all of its calls; any other owner keeps
/// them until cancelled. A call scheduled during frame F runs at the earliest in frame F+1, once its time is due.
/// </summary>
public sealed class Scheduler
{
    private readonly Time _time;
    private readonly Action<string, Exception> _onError;
    private readonly List<TimedCall> _calls = [];
    private readonly List<Coroutine> _coroutines = [];
    private readonly List<FrameUpdate> _updates = [];
    private readonly SnapshotPool<Coroutine> _coroutineCopies = new();
    private readonly SnapshotPool<FrameUpdate> _updateCopies = new();
    private readonly List<TimedCall> _due = [];
    private readonly Predicate<Coroutine> _finished;
    private bool _inEndOfFrame;

    internal Scheduler(Time time, Action<string, Exception> onError)
    {
        _time = time;
        _onError = onError;
        _finished = c => !Alive(c);
    }

    // ---- timed calls by name ----

    /// <summary>Calls <paramref name="owner"/>'s parameterless method <paramref name="name"/> after <paramref name="delay"/> game seconds.</summary>
    public void Invoke(object owner, string name, float delay) => Invoke(owner, name, delay, FindMethod(owner, name));

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> game seconds, cancellable by <paramref name="name"/>.</summary>
    public void Invoke(object owner, string name, float delay, Action action, bool unscaled = false) =>
        Add(owner, name, delay, 0f, action, unscaled);

    /// <summary>Calls the named method after <paramref name="delay"/>, then every <paramref name="repeatRate"/> seconds until cancelled.</summary>
    public void InvokeRepeating(object owner, string name, float delay, float repeatRate) =>
        InvokeRepeating(owner, name, delay, repeatRate, FindMethod(owner, name));

    public void InvokeRepeating(object owner, string name, float delay, float repeatRate, Action action, bool unscaled = false)
    {
        if (!(repeatRate > 0f))
            throw new ArgumentOutOfRangeException(nameof(repeatRate), "A repeating call needs a positive rate.");
        Add(owner, name, delay, repeatRate, action, unscaled);
    }

    /// <summary>Cancels the pending calls named <paramref name="name"/> on <paramref name="owner"/>.</summary>
    public void CancelInvoke(object owner, string name)
    {
        foreach (var call in _calls)
            if (ReferenceEquals(call.Owner, owner) && call.Name == name)
                call.Cancelled = true;
    }

    /// <summary>Cancels every pending call on <paramref name="owner"/>.</summary>
    public void CancelInvoke(object owner)
    {
        foreach (var call in _calls)
            if (ReferenceEquals(call.Owner, owner))
                call.Cancelled = true;
    }

    public bool IsInvoking(object owner, string name) =>
        _calls.Exists(c => !c.Cancelled && ReferenceEquals(c.Owner, owner) && c.Name == name && !IsDead(c.Owner));

    public bool IsInvoking(object owner) =>
        _calls.Exists(c => !c.Cancelled && ReferenceEquals(c.Owner, owner) && !IsDead(c.Owner));

    /// <summary>Pending timed calls of every owner (for diagnostics and tests).</summary>
    public int PendingCalls => _calls.Count(c => !c.Cancelled && !IsDead(c.Owner));

    private void Add(object owner, string name, float delay, float repeat, Action action, bool unscaled)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (IsDead(owner))
            return;
        var now = unscaled ? _time.UnscaledTimeAsDouble : _time.TimeAsDouble;
        _calls.Add(new TimedCall(owner, name, action, now + Math.Max(0f, delay), repeat, unscaled, _time.FrameCount));
    }

    private static Action FindMethod(object owner, string name)
    {
        ArgumentNullException.ThrowIfNull(owner);
        for (var type = owner.GetType(); type != null; type = type.BaseType)
        {
            var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                Type.EmptyTypes);
            if (method != null)
                return (Action)Delegate.CreateDelegate(typeof(Action), owner, method);
        }
        throw new ArgumentException($"{owner.GetType().Name} has no parameterless method named \"{name}\".", nameof(name));
    }

    // ---- delayed steps ----

    /// <summary>
    /// Starts a delayed step on <paramref name="owner"/>. Its code up to the first yield runs at once.
    /// </summary>
    public Coroutine StartCoroutine(object owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(routine);
        var coroutine = new Coroutine(this, owner, routine);
        if (IsDead(owner))
        {
            coroutine.IsRunning = false;
            return coroutine;
        }
        _coroutines.Add(coroutine);
        Step(coroutine);
        return coroutine;
    }

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine is not null)
            coroutine.IsRunning = false;
    }

    public void StopAllCoroutines(object owner)
    {
        foreach (var c in _coroutines)
            if (ReferenceEquals(c.Owner, owner))
                c.IsRunning = false;
    }

    /// <summary>Running delayed steps of <paramref name="owner"/>.</summary>
    public int RunningCoroutines(object owner) => _coroutines.Count(c => c.IsRunning && ReferenceEquals(c.Owner, owner) && !IsDead(owner));

    // ---- per-frame updates ----

    /// <summary>Calls <paramref name="update"/> with the frame's delta time in the scheduler pass of every frame.</summary>
    public FrameUpdate AddUpdate(object owner, Action<float> update, bool unscaled = false)
    {
        var frameUpdate = new FrameUpdate(owner, update, unscaled);
        _updates.Add(frameUpdate);
        return frameUpdate;
    }

    // ---- the engine's passes ----

    /// <summary>Ends every call of an owner that was destroyed.</summary>
    internal void OwnerDestroyed(object owner)
    {
        CancelInvoke(owner);
        StopAllCoroutines(owner);
        foreach (var u in _updates)
            if (ReferenceEquals(u.Owner, owner))
                u.IsActive = false;
    }

    /// <summary>The scheduler pass: due timed calls, then delayed steps, then per-frame updates.</summary>
    internal void RunFrame()
    {
        RunTimedCalls();
        var frame = _time.FrameCount;
        var coroutines = _coroutineCopies.Rent(_coroutines);
        try
        {
            foreach (var c in coroutines)
            {
                if (!Alive(c) || c.AtEndOfFrame || c.ResumeFrame > frame)
                    continue;
                var now = c.ResumeRealtime ? _time.UnscaledTimeAsDouble : _time.TimeAsDouble;
                if (now < c.ResumeTime)
                    continue;
                if (c.Condition != null && !Check(c))
                    continue;
                if (c.Awaited is { IsRunning: true })
                    continue;
                Step(c);
            }
        }
        finally
        {
            _coroutineCopies.Return(coroutines);
        }
        var updates = _updateCopies.Rent(_updates);
        try
        {
            foreach (var u in updates)
            {
                if (!u.IsActive || IsDead(u.Owner))
                    continue;
                try
                {
                    u.Update(u.Unscaled ? _time.UnscaledDeltaTime : _time.DeltaTime);
                }
                catch (Exception e)
                {
                    _onError("Frame update of " + u.Owner, e);
                }
            }
        }
        finally
        {
            _updateCopies.Return(updates);
        }
        _updates.RemoveAll(static u => !u.IsActive || IsDead(u.Owner));
        _coroutines.RemoveAll(_finished);
    }

    /// <summary>The end-of-frame pass: steps waiting for <see cref="Wait.EndOfFrame"/>.</summary>
    internal void RunEndOfFrame()
    {
        _inEndOfFrame = true;
        var coroutines = _coroutineCopies.Rent(_coroutines);
        try
        {
            foreach (var c in coroutines)
            {
                if (!Alive(c) || !c.AtEndOfFrame || c.ResumeFrame > _time.FrameCount)
                    continue;
                Step(c);
            }
        }
        finally
        {
            _coroutineCopies.Return(coroutines);
            _inEndOfFrame = false;
        }
        _coroutines.RemoveAll(_finished);
    }

    private void RunTimedCalls()
    {
        var frame = _time.FrameCount;
        // Calls fire in due order (ties in the order they were made); calls added while firing wait for the next frame.
        _due.Clear();
        foreach (var c in _calls)
            if (!c.Cancelled && c.AddedFrame < frame && Now(c) >= c.Due)
                InsertByDue(c);
        foreach (var call in _due)
        {
            if (call.Cancelled)
                continue;
            if (IsDead(call.Owner))
            {
                call.Cancelled = true;
                continue;
            }
            if (call.Repeat > 0f)
            {
                // Keep the rhythm; a rate shorter than a frame fires once per frame rather than piling up.
                call.Due = Math.Max(call.Due + call.Repeat, Now(call));
                if (call.Due <= Now(call)) call.Due = Now(call) + call.Repeat;
            }
            else
            {
                call.Cancelled = true;
            }
            try
            {
                call.Action();
            }
            catch (Exception e)
            {
                _onError($"Timed call {call.Name} of {call.Owner}", e);
            }
        }
        _due.Clear();
        _calls.RemoveAll(static c => c.Cancelled);
    }

    // A stable insertion: few calls fall due in one frame.
    private void InsertByDue(TimedCall call)
    {
        var i = _due.Count;
        while (i > 0 && _due[i - 1].Due > call.Due)
            i--;
        _due.Insert(i, call);
    }

    private double Now(TimedCall c) => c.Unscaled ? _time.UnscaledTimeAsDouble : _time.TimeAsDouble;

    private bool Check(Coroutine c)
    {
        try
        {
            return c.Condition!.IsDone();
        }
        catch (Exception e)
        {
            c.IsRunning = false;
            _onError("Wait condition of a delayed step of " + c.Owner, e);
            return false;
        }
    }

    private bool Alive(Coroutine c)
    {
        if (c.IsRunning && IsDead(c.Owner))
            c.IsRunning = false;
        return c.IsRunning;
    }

    // Runs the step until its next wait.
    private void Step(Coroutine c)
    {
        c.Condition = null;
        c.Awaited = null;
        c.AtEndOfFrame = false;
        c.ResumeTime = double.NegativeInfinity;
        while (c.IsRunning && c.Stack.Count > 0)
        {
            var top = c.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                c.IsRunning = false;
                _onError("Delayed step of " + c.Owner, e);
                return;
            }
            if (!c.IsRunning || IsDead(c.Owner))
            {
                c.IsRunning = false;
                return;
            }
            if (!moved)
            {
                c.Stack.Pop();
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                c.Stack.Push(nested);
                continue;
            }
            SetWait(c, top.Current);
            return;
        }
        c.IsRunning = false;
    }

    private void SetWait(Coroutine c, object? wait)
    {
        var frame = _time.FrameCount;
        c.ResumeFrame = frame + 1;
        switch (wait)
        {
            case Wait.SecondsWait s:
                c.ResumeRealtime = s.Realtime;
                c.ResumeTime = (s.Realtime ? _time.UnscaledTimeAsDouble : _time.TimeAsDouble) + s.Seconds;
                break;
            case Wait.FramesWait f:
                c.ResumeFrame = frame + f.Frames;
                break;
            case Wait.ConditionWait condition:
                c.Condition = condition;
                break;
            case Wait.EndOfFrameWait:
                c.AtEndOfFrame = true;
                // Yielded inside the end-of-frame pass: this frame's pass is over, so the next one.
                c.ResumeFrame = _inEndOfFrame ? frame + 1 : frame;
                break;
            case Coroutine other:
                c.Awaited = other;
                break;
        }
    }

    private static bool IsDead(object owner) => owner switch
    {
        Component c => c.IsDestroyed,
        GameObject g => g.IsDestroyed,
        _ => false,
    };

    private sealed class TimedCall(object owner, string name, Action action, double due, float repeat, bool unscaled, long addedFrame)
    {
        public object Owner { get; } = owner;
        public string Name { get; } = name;
        public Action Action { get; } = action;
        public double Due { get; set; } = due;
        public float Repeat { get; } = repeat;
        public bool Unscaled { get; } = unscaled;
        public long AddedFrame { get; } = addedFrame;
        public bool Cancelled { get; set; }
    }
}
