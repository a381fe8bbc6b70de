using Kestrune.Engine;

namespace Kestrune.Core;

/// <summary>
/// Calendar time for the game's dated values (the free spin), from the engine clock of the running game so that the
/// headless host moves it in tests. Stored times are local, as ticks since 1 January of year 1.
/// </summary>
public static class GameClock
{
    public static DateTime LocalNow => RunningEngine.Current.Time.UtcNow.ToLocalTime();

    public static long LocalNowTicks => LocalNow.Ticks;
}

/// <summary>The engine of the calling thread, for plain game objects that are not components.</summary>
internal static class RunningEngine
{
    public static GameEngine Current =>
        GameEngine.Current ?? throw new InvalidOperationException("No engine runs on this thread.");
}
