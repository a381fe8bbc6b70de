using System.Numerics;
using Kestrune.Engine.UI;

namespace Kestrune.Engine;

/// <summary>
/// A description of an animation (a tween, a sequence, a group) that can be played many times, by an
/// <see cref="Animator"/> state or by <see cref="Tween"/>. Build them with <see cref="Anim"/>. A tween without a
/// start value starts from the target's value at the moment the tween begins.
/// </summary>
public abstract class Motion
{
    /// <summary>Seconds from start to end.</summary>
    public abstract float Duration { get; }

    internal abstract MotionRun Begin(GameObject self);
}

/// <summary>One playing of a motion: seeked forward from 0 to its duration.</summary>
internal abstract class MotionRun
{
    public abstract void Seek(float time);
}

/// <summary>Builders of motions. <c>target</c> is a child path below the animated object; null animates the object itself.</summary>
public static class Anim
{
    /// <summary>Moves the local position.</summary>
    public static Motion Move(Vector2 to, float duration, Ease ease = Ease.Linear, Vector2? from = null, string? target = null) =>
        new PropertyMotion<Vector2>(target, duration, ease, from, to, g => g.LocalPosition, (g, v) => g.LocalPosition = v, Vector2.Lerp);

    /// <summary>Scales (x and y).</summary>
    public static Motion Scale(Vector2 to, float duration, Ease ease = Ease.Linear, Vector2? from = null, string? target = null) =>
        new PropertyMotion<Vector2>(target, duration, ease, from, to, g => g.Scale, (g, v) => g.Scale = v, Vector2.Lerp);

    public static Motion Scale(float to, float duration, Ease ease = Ease.Linear, float? from = null, string? target = null) =>
        Scale(new Vector2(to), duration, ease, from is { } f ? new Vector2(f) : null, target);

    /// <summary>Rotates to an angle in degrees (clockwise), not by the shortest way: 0 to 720 turns twice.</summary>
    public static Motion Rotate(float toDegrees, float duration, Ease ease = Ease.Linear, float? from = null, string? target = null) =>
        new PropertyMotion<float>(target, duration, ease, from, toDegrees, g => g.Rotation, (g, v) => g.Rotation = v, float.Lerp);

    /// <summary>Fades the object's alpha (its whole subtree).</summary>
    public static Motion Fade(float toAlpha, float duration, Ease ease = Ease.Linear, float? from = null, string? target = null) =>
        new PropertyMotion<float>(target, duration, ease, from, toAlpha, g => g.Alpha, (g, v) => g.Alpha = v, float.Lerp);

    /// <summary>Changes the colour of the object's Image, or else its Label.</summary>
    public static Motion Tint(Color to, float duration, Ease ease = Ease.Linear, Color? from = null, string? target = null) =>
        new PropertyMotion<Color>(target, duration, ease, from, to, GetColor, SetColor, Color.Lerp);

    /// <summary>Changes the fill amount of the object's Image.</summary>
    public static Motion Fill(float to, float duration, Ease ease = Ease.Linear, float? from = null, string? target = null) =>
        new PropertyMotion<float>(target, duration, ease, from, to,
            g => g.GetComponent<Image>()?.FillAmount ?? 0f,
            (g, v) => { if (g.GetComponent<Image>() is { } image) image.FillAmount = v; }, float.Lerp);

    /// <summary>Shows <paramref name="frames"/> one after another in the object's Image, <paramref name="frameTime"/> seconds each.</summary>
    public static Motion Frames(IReadOnlyList<Picture> frames, float frameTime, string? target = null) =>
        new FramesMotion(target, frames, frameTime);

    /// <summary>Does nothing for <paramref name="seconds"/>.</summary>
    public static Motion Wait(float seconds) => new CallMotion(null, seconds, null);

    /// <summary>Calls <paramref name="action"/> once when reached (an animation event).</summary>
    public static Motion Call(Action action) => new CallMotion(null, 0f, _ => action());

    /// <summary>Shows or hides the target when reached.</summary>
    public static Motion SetActive(bool active, string? target = null) => new CallMotion(target, 0f, g => g.SetActive(active));

    /// <summary>The motions one after another.</summary>
    public static Motion Sequence(params Motion[] motions) => new SequenceMotion(motions);

    /// <summary>The motions together; it lasts as long as the longest.</summary>
    public static Motion Parallel(params Motion[] motions) => new ParallelMotion(motions);

    /// <summary>The motion <paramref name="times"/> times in a row.</summary>
    public static Motion Repeat(Motion motion, int times) =>
        new SequenceMotion(Enumerable.Repeat(motion, Math.Max(1, times)).ToArray());

    private static Color GetColor(GameObject g) =>
        g.GetComponent<Image>()?.Color ?? g.GetComponent<Label>()?.Color ?? Color.White;

    private static void SetColor(GameObject g, Color c)
    {
        if (g.GetComponent<Image>() is { } image)
            image.Color = c;
        else if (g.GetComponent<Label>() is { } label)
            label.Color = c;
    }

    internal static GameObject Resolve(GameObject self, string? target) =>
        target is null ? self : self.FindChild(target) ?? throw new InvalidOperationException($"{self.Path} has no child \"{target}\" to animate.");
}

internal sealed class PropertyMotion<T>(
    string? target, float duration, Ease ease, T? from, T to,
    Func<GameObject, T> get, Action<GameObject, T> set, Func<T, T, float, T> lerp) : Motion where T : struct
{
    public override float Duration { get; } = Math.Max(0f, duration);

    internal override MotionRun Begin(GameObject self)
    {
        var go = Anim.Resolve(self, target);
        return new Run(this, go, from ?? get(go));
    }

    private sealed class Run(PropertyMotion<T> m, GameObject go, T start) : MotionRun
    {
        public override void Seek(float time)
        {
            if (go.IsDestroyed)
                return;
            var t = m.Duration <= 0 ? 1f : time / m.Duration;
            m._set(go, m._lerp(start, m._to, Easing.Evaluate(m._ease, t)));
        }
    }

    private readonly Ease _ease = ease;
    private readonly T _to = to;
    private readonly Action<GameObject, T> _set = set;
    private readonly Func<T, T, float, T> _lerp = lerp;
}

internal sealed class FramesMotion(string? target, IReadOnlyList<Picture> frames, float frameTime) : Motion
{
    public override float Duration => frames.Count * Math.Max(0f, frameTime);

    internal override MotionRun Begin(GameObject self) => new Run(this, Anim.Resolve(self, target));

    private sealed class Run(FramesMotion m, GameObject go) : MotionRun
    {
        public override void Seek(float time)
        {
            if (m.Frames.Count == 0 || go.GetComponent<Image>() is not { } image)
                return;
            var index = m.FrameTime <= 0 ? m.Frames.Count - 1 : (int)(time / m.FrameTime);
            image.Picture = m.Frames[Math.Clamp(index, 0, m.Frames.Count - 1)];
        }
    }

    private IReadOnlyList<Picture> Frames => frames;
    private float FrameTime => frameTime;
}

internal sealed class CallMotion(string? target, float duration, Action<GameObject>? action) : Motion
{
    public override float Duration { get; } = Math.Max(0f, duration);

    internal override MotionRun Begin(GameObject self) => new Run(this, self);

    private sealed class Run(CallMotion m, GameObject self) : MotionRun
    {
        private bool _called;

        public override void Seek(float time)
        {
            if (_called || m.Action is null || time < m.Duration)
                return;
            _called = true;
            m.Action(Anim.Resolve(self, m.Target));
        }
    }

    private string? Target => target;
    private Action<GameObject>? Action => action;
}

internal sealed class SequenceMotion(Motion[] parts) : Motion
{
    public override float Duration { get; } = parts.Sum(p => p.Duration);

    internal override MotionRun Begin(GameObject self) => new Run(parts, self);

    // Each part begins when the sequence reaches it, so it starts from the values the parts before it left.
    private sealed class Run(Motion[] parts, GameObject self) : MotionRun
    {
        private int _index;
        private float _partStart;
        private MotionRun? _current;

        public override void Seek(float time)
        {
            while (_index < parts.Length)
            {
                var part = parts[_index];
                _current ??= part.Begin(self);
                var local = time - _partStart;
                if (local < part.Duration)
                {
                    _current.Seek(Math.Max(0f, local));
                    return;
                }
                _current.Seek(part.Duration);
                _partStart += part.Duration;
                _current = null;
                _index++;
            }
        }
    }
}

internal sealed class ParallelMotion(Motion[] parts) : Motion
{
    public override float Duration { get; } = parts.Length == 0 ? 0 : parts.Max(p => p.Duration);

    internal override MotionRun Begin(GameObject self) => new Run(parts.Select(p => (p, p.Begin(self))).ToArray());

    private sealed class Run((Motion Motion, MotionRun Run)[] parts) : MotionRun
    {
        public override void Seek(float time)
        {
            foreach (var (motion, run) in parts)
                run.Seek(Math.Min(time, motion.Duration));
        }
    }
}
