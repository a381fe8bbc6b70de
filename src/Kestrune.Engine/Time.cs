namespace Kestrune.Engine;

/// <summary>
/// The engine clock, fed by the host once per frame. Scaled time drives the game (timers, tweens, delayed steps);
/// unscaled time runs on when <see cref="TimeScale"/> is 0. <see cref="UtcNow"/> is the calendar clock for the few
/// things that need a date (daily free spin); the desktop host sets it from the system, the headless host advances it.
/// </summary>
public sealed class Time
{
    private float _timeScale = 1f;

    /// <summary>Scaled seconds since the engine started, as of this frame.</summary>
    public double TimeAsDouble { get; private set; }

    /// <summary>Scaled seconds since the engine started, as of this frame.</summary>
    public float Now => (float)TimeAsDouble;

    /// <summary>Scaled seconds of this frame.</summary>
    public float DeltaTime { get; private set; }

    public double UnscaledTimeAsDouble { get; private set; }

    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Frames begun since start; 1 during the first frame.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Multiplies the host's frame time into game time; 0 pauses the game. Never negative.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>The calendar time of this frame (UTC).</summary>
    public DateTime UtcNow { get; private set; } = new(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Sets the calendar clock; the headless host advances it by unscaled frame time when no host sets it.</summary>
    public void SetUtcNow(DateTime utcNow) => UtcNow = utcNow.Kind == DateTimeKind.Utc ? utcNow : utcNow.ToUniversalTime();

    internal void BeginFrame(float unscaledDelta, DateTime? utcNow)
    {
        // A stalled window (dragged, debugger) must not turn into one giant step of game time.
        var dt = float.IsFinite(unscaledDelta) ? Math.Clamp(unscaledDelta, 0f, MaxFrameDelta) : 0f;
        FrameCount++;
        UnscaledDeltaTime = dt;
        UnscaledTimeAsDouble += dt;
        DeltaTime = dt * _timeScale;
        TimeAsDouble += DeltaTime;
        UtcNow = utcNow is { } now ? (now.Kind == DateTimeKind.Utc ? now : now.ToUniversalTime()) : UtcNow.AddSeconds(dt);
    }

    /// <summary>The longest frame the clock accepts, in seconds; longer frames are cut to this.</summary>
    public float MaxFrameDelta { get; set; } = 0.25f;
}
