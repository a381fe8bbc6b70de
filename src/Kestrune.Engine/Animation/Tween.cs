using System.Numerics;
using Kestrune.Engine.UI;

namespace Kestrune.Engine;

/// <summary>A running tween: cancel it, or jump to its end.</summary>
public sealed class TweenHandle
{
    private readonly MotionRun _run;
    private readonly float _duration;
    private readonly Action? _onComplete;
    private readonly GameObject _target;
    private FrameUpdate? _update;
    private float _time;
    private bool _running = true;

    internal TweenHandle(GameObject target, MotionRun run, float duration, Action? onComplete)
    {
        _target = target;
        _run = run;
        _duration = duration;
        _onComplete = onComplete;
    }

    /// <summary>Neither finished, cancelled, nor ended by its object's destruction.</summary>
    public bool IsRunning => _running && !_target.IsDestroyed;

    /// <summary>Stops where it is; the completion callback does not run.</summary>
    public void Cancel()
    {
        _running = false;
        _update?.Cancel();
    }

    /// <summary>Jumps to the end values and runs the completion callback.</summary>
    public void Complete()
    {
        if (!IsRunning)
            return;
        _time = _duration;
        Advance(0f);
    }

    internal void Attach(FrameUpdate update) => _update = update;

    internal void Advance(float dt)
    {
        if (!IsRunning)
            return;
        _time += dt;
        if (_time < _duration)
        {
            _run.Seek(_time);
            return;
        }
        _run.Seek(_duration);
        Cancel();
        _onComplete?.Invoke();
    }
}

/// <summary>
/// Tweens started from code. Each runs on its target object's clock and dies with the object; the first values are
/// applied at once, the rest in the scheduler pass of each frame.
/// </summary>
public static class Tween
{
    /// <summary>Plays <paramref name="motion"/> on <paramref name="target"/>.</summary>
    public static TweenHandle Run(GameObject target, Motion motion, Action? onComplete = null, bool unscaled = false)
    {
        var handle = new TweenHandle(target, motion.Begin(target), motion.Duration, onComplete);
        handle.Advance(0f);
        if (handle.IsRunning)
            handle.Attach(target.Engine.Scheduler.AddUpdate(target, handle.Advance, unscaled));
        return handle;
    }

    public static TweenHandle Move(GameObject target, Vector2 to, float duration, Ease ease = Ease.Linear, Action? onComplete = null) =>
        Run(target, Anim.Move(to, duration, ease), onComplete);

    public static TweenHandle Scale(GameObject target, Vector2 to, float duration, Ease ease = Ease.Linear, Action? onComplete = null) =>
        Run(target, Anim.Scale(to, duration, ease), onComplete);

    public static TweenHandle Rotate(GameObject target, float toDegrees, float duration, Ease ease = Ease.Linear, Action? onComplete = null) =>
        Run(target, Anim.Rotate(toDegrees, duration, ease), onComplete);

    public static TweenHandle Fade(GameObject target, float toAlpha, float duration, Ease ease = Ease.Linear, Action? onComplete = null) =>
        Run(target, Anim.Fade(toAlpha, duration, ease), onComplete);

    public static TweenHandle Fill(GameObject target, float to, float duration, Ease ease = Ease.Linear, Action? onComplete = null) =>
        Run(target, Anim.Fill(to, duration, ease), onComplete);

    public static TweenHandle Tint(GameObject target, Color to, float duration, Ease ease = Ease.Linear, Action? onComplete = null) =>
        Run(target, Anim.Tint(to, duration, ease), onComplete);

    /// <summary>Feeds a number from <paramref name="from"/> to <paramref name="to"/> into <paramref name="apply"/> (a counter, a custom value).</summary>
    public static TweenHandle Value(GameObject owner, float from, float to, float duration, Action<float> apply,
        Ease ease = Ease.Linear, Action? onComplete = null) =>
        Run(owner, new PropertyMotion<float>(null, duration, ease, from, to, _ => from, (_, v) => apply(v), float.Lerp), onComplete);
}
