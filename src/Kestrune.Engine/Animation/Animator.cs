namespace Kestrune.Engine;

/// <summary>
/// Named animation states built from motions ("RollDiceAnimation", "InvitationDialogShow"). <see cref="Play"/> starts a
/// state from its beginning; when a non-looping state reaches its end, its own end callback and
/// <see cref="OnStateEnd"/> run once. Runs in the animator's Update, so only while its object is active.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, State> _states = new(StringComparer.Ordinal);
    private State? _current;
    private MotionRun? _run;
    private float _time;

    /// <summary>Raised with the state's name when a non-looping state ends.</summary>
    public Signal<string> OnStateEnd { get; } = new();

    /// <summary>Playback speed; 1 is normal.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Run on unscaled time (menus that animate while the game is paused).</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>The state playing now, or the last one played.</summary>
    public string? CurrentState => _current?.Name;

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the current state.</summary>
    public float StateTime => _time;

    public IReadOnlyCollection<string> States => _states.Keys;

    /// <summary>Adds (or replaces) a state.</summary>
    public Animator AddState(string name, Motion motion, bool loop = false, Action? onEnd = null)
    {
        _states[name] = new State(name, motion, loop, onEnd);
        return this;
    }

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>Starts <paramref name="state"/> from its beginning, leaving the state that played (its end callback does not run).</summary>
    public void Play(string state)
    {
        if (!_states.TryGetValue(state, out var s))
            throw new ArgumentException($"{GameObject.Path} has no animation state \"{state}\".", nameof(state));
        _current = s;
        _time = 0f;
        IsPlaying = true;
        _run = s.Motion.Begin(GameObject);
        _run.Seek(0f);
    }

    /// <summary>Stops where it is; no end callback.</summary>
    public void Stop()
    {
        IsPlaying = false;
        _run = null;
    }

    protected override void Update(float deltaTime)
    {
        if (!IsPlaying || _current is not { } state || _run is null)
            return;
        var dt = (UseUnscaledTime ? Time.UnscaledDeltaTime : deltaTime) * Speed;
        _time += dt;
        var duration = state.Motion.Duration;
        if (state.Loop && duration > 0)
        {
            while (_time >= duration && IsPlaying && ReferenceEquals(_current, state))
            {
                _run.Seek(duration);
                _time -= duration;
                _run = state.Motion.Begin(GameObject);
            }
            _run?.Seek(_time);
            return;
        }
        if (_time < duration)
        {
            _run.Seek(_time);
            return;
        }
        _run.Seek(duration);
        IsPlaying = false;
        _run = null;
        // The callbacks may play another state at once.
        state.OnEnd?.Invoke();
        OnStateEnd.Invoke(state.Name);
    }

    private sealed record State(string Name, Motion Motion, bool Loop, Action? OnEnd);
}
