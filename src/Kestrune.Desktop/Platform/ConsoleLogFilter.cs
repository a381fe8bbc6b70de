using Kestrune.Engine;

namespace Kestrune.Desktop.Platform;

/// <summary>
/// Which log lines a player's terminal shows: the program's own milestones and anything that went wrong, one line
/// each. The game's running commentary (every roll, every save), the embedded server's notes and the sound library's
/// device probing stay in the log file.
/// </summary>
public static class ConsoleLogFilter
{
    /// <summary>Lines of the native sound libraries, caught while they probe the devices.</summary>
    public const string AudioProbePrefix = "Audio device probe: ";

    /// <summary>Lines of the embedded server's own logging, followed by the level's name.</summary>
    public const string ServerPrefix = "Server log ";

    private static readonly string[] Milestones =
    [
        "Kestrune desktop", "Starting the embedded game server", "Embedded game server", "Screenshot saved",
        "Scene not found", "Autoplay:",
    ];

    private static readonly string[] Trouble = ["error", "failed", "could not", "cannot", "exception", "not available", "unavailable"];

    public static bool IsNotable(string line)
    {
        if (line.StartsWith(AudioProbePrefix, StringComparison.Ordinal))
            return false;
        if (line.StartsWith(ServerPrefix, StringComparison.Ordinal))
            return line.AsSpan(ServerPrefix.Length) is var level && (level.StartsWith("Error") || level.StartsWith("Critical"));
        return Milestones.Any(m => line.StartsWith(m, StringComparison.Ordinal))
               || Trouble.Any(t => line.Contains(t, StringComparison.OrdinalIgnoreCase));
    }
}

/// <summary>
/// Passes on to <paramref name="inner"/> the lines <paramref name="keep"/> lets through, each text once: a complaint
/// made on every die roll shows once, not for every roll.
/// </summary>
public sealed class FilteredLogSink(ILogSink inner, Func<string, bool> keep) : ILogSink
{
    private const int Remembered = 2000;
    private readonly HashSet<string> _shown = [];

    public void WriteLine(string line)
    {
        if (!keep(line))
            return;
        lock (_shown)
        {
            if (_shown.Count >= Remembered)
                _shown.Clear();
            if (!_shown.Add(line))
                return;
        }
        inner.WriteLine(line);
    }
}
