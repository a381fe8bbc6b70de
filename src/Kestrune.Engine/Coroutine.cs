using System.Collections;

namespace Kestrune.Engine;

/// <summary>A running delayed step. Stop it through <see cref="Stop"/> or the scheduler; yield it to wait for its end.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal readonly Scheduler Scheduler;

    // What the step waits for now.
    internal long ResumeFrame;
    internal double ResumeTime = double.NegativeInfinity;
    internal bool ResumeRealtime;
    internal bool AtEndOfFrame;
    internal Wait.ConditionWait? Condition;
    internal Coroutine? Awaited;

    internal Coroutine(Scheduler scheduler, object owner, IEnumerator routine)
    {
        Scheduler = scheduler;
        Owner = owner;
        Stack.Push(routine);
    }

    /// <summary>The object whose destruction ends the step.</summary>
    public object Owner { get; }

    /// <summary>True until the step has run to its end, been stopped, or its owner was destroyed.</summary>
    public bool IsRunning { get; internal set; } = true;

    public void Stop() => Scheduler.StopCoroutine(this);
}

/// <summary>A per-frame update registered on the scheduler; cancel it, or let its owner's destruction end it.</summary>
public sealed class FrameUpdate
{
    internal FrameUpdate(object owner, Action<float> update, bool unscaled)
    {
        Owner = owner;
        Update = update;
        Unscaled = unscaled;
    }

    public object Owner { get; }
    internal Action<float> Update { get; }
    internal bool Unscaled { get; }

    public bool IsActive { get; internal set; } = true;

    public void Cancel() => IsActive = false;
}
