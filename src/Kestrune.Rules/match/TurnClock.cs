namespace Kestrune.Match;

/// <summary>What one frame of a turn timer brought.</summary>
public readonly record struct TurnClockTick(bool WarningStarted, bool Expired);

/// <summary>
/// The time left of one screen position's turn, as a fill from 1 (full) to 0. The low-time warning sounds at most
/// once per position in a match; pausing stops time while a die rolls or a pawn moves.
/// </summary>
public sealed class TurnClock
{
    public const float WarningFill = 0.25f;

    public float Fill { get; private set; } = 1f;

    public bool Paused { get; private set; }

    /// <summary>The warning has been started once; never cleared.</summary>
    public bool TimeSoundsStarted { get; private set; }

    /// <summary>Runs the clock for one frame of <paramref name="deltaTime"/> seconds of a <paramref name="playerTime"/>-second turn.</summary>
    public TurnClockTick Advance(float deltaTime, float playerTime)
    {
        if (Paused || Fill <= 0f)
            return default;
        Fill = Math.Clamp(Fill - deltaTime / Math.Max(playerTime, float.Epsilon), 0f, 1f);
        bool warn = false;
        if (Fill < WarningFill && !TimeSoundsStarted)
        {
            TimeSoundsStarted = true;
            warn = true;
        }
        return new TurnClockTick(warn, Fill <= 0f);
    }

    public void Pause() => Paused = true;

    /// <summary>A full turn again, running.</summary>
    public void Restart()
    {
        Fill = 1f;
        Paused = false;
    }
}
