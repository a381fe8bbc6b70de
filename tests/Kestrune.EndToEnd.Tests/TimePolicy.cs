namespace Kestrune.EndToEnd.Tests;

/// <summary>How a run of clients moves their game time against real time.</summary>
/// <param name="FrameStep">Seconds of one frame.</param>
/// <param name="FramesPerPass">Frames each client runs in one pass over the clients.</param>
/// <param name="NeverAhead">Game time never runs ahead of real time.</param>
/// <param name="PostWait">The longest real pause between passes; cut short when the network posts to a client.</param>
public sealed record TimePolicy(float FrameStep, int FramesPerPass, bool NeverAhead, TimeSpan PostWait)
{
    /// <summary>Whole matches: game time as fast as the machine allows.</summary>
    public static readonly TimePolicy Accelerated = new(1f / 30f, 4, NeverAhead: false, TimeSpan.FromMilliseconds(2));

    /// <summary>
    /// The network always gets at least the time the game thinks has passed, so a 5 s bot timer cannot run out while
    /// a join is still on the wire.
    /// </summary>
    public static readonly TimePolicy HeldToRealTime = new(1f / 60f, 1, NeverAhead: true, TimeSpan.FromMilliseconds(4));

    /// <summary>
    /// The frames due after <paramref name="gameSeconds"/> of game time in <paramref name="real"/>; with none the
    /// clients only take in what the network delivered.
    /// </summary>
    public int FramesDue(double gameSeconds, TimeSpan real) => NeverAhead && gameSeconds > real.TotalSeconds ? 0 : FramesPerPass;
}
