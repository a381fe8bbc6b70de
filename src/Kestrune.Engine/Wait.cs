namespace Kestrune.Engine;

/// <summary>
/// What a delayed step (an iterator run by the <see cref="Scheduler"/>) waits for. Yield one of these, null (the next
/// frame), another iterator (run it to its end first) or a <see cref="Coroutine"/> (wait until it has ended).
/// Every wait but <see cref="EndOfFrame"/> is first checked in the frame after the one it was yielded in.
/// </summary>
public abstract class WaitInstruction
{
    private protected WaitInstruction() { }
}

/// <summary>The waits a delayed step can yield.</summary>
public static class Wait
{
    /// <summary>Game seconds (scaled by <see cref="Time.TimeScale"/>).</summary>
    public static WaitInstruction Seconds(float seconds) => new SecondsWait(seconds, Realtime: false);

    /// <summary>Seconds of unscaled time (runs on while the game is paused).</summary>
    public static WaitInstruction SecondsRealtime(float seconds) => new SecondsWait(seconds, Realtime: true);

    /// <summary>The end of the current frame, after every update and timed call, before destroyed objects go.</summary>
    public static readonly WaitInstruction EndOfFrame = new EndOfFrameWait();

    /// <summary>The next frame (the same as yielding null).</summary>
    public static readonly WaitInstruction NextFrame = new FramesWait(1);

    /// <summary><paramref name="frames"/> frames later (at least one).</summary>
    public static WaitInstruction Frames(int frames) => new FramesWait(Math.Max(1, frames));

    /// <summary>Until <paramref name="condition"/> is true, checked once per frame.</summary>
    public static WaitInstruction Until(Func<bool> condition) => new ConditionWait(condition, WhileTrue: false);

    /// <summary>While <paramref name="condition"/> is true, checked once per frame.</summary>
    public static WaitInstruction While(Func<bool> condition) => new ConditionWait(condition, WhileTrue: true);

    internal sealed class SecondsWait(float seconds, bool Realtime) : WaitInstruction
    {
        public float Seconds { get; } = seconds;
        public bool Realtime { get; } = Realtime;
    }

    internal sealed class FramesWait(int frames) : WaitInstruction
    {
        public int Frames { get; } = frames;
    }

    internal sealed class ConditionWait(Func<bool> condition, bool WhileTrue) : WaitInstruction
    {
        public bool IsDone() => condition() != WhileTrue;
    }

    internal sealed class EndOfFrameWait : WaitInstruction;
}
