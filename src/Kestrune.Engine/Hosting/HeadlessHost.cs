using System.Numerics;
using Kestrune.Engine.UI;

namespace Kestrune.Engine;

/// <summary>How a headless host is set up.</summary>
public sealed record HeadlessOptions
{
    /// <summary>Seconds of one frame; 1/60 by default.</summary>
    public float FrameStep { get; init; } = 1f / 60f;

    public int RandomSeed { get; init; } = 1;

    /// <summary>Folder of the settings file; null keeps settings in memory.</summary>
    public string? UserDataPath { get; init; }

    /// <summary>The calendar time the manual clock starts at.</summary>
    public DateTime StartUtc { get; init; } = new(2025, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>Also write the log to the console.</summary>
    public bool LogToConsole { get; init; }
}

/// <summary>
/// The engine without a window, on a manual clock: tests and load clients. Time moves only through
/// <see cref="Advance"/>, <see cref="RunFrames"/> and the accelerated <see cref="RunUntilAsync"/>, one fixed step per
/// frame, so runs are repeatable. Input goes through the same path as the desktop's pointer and keyboard.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly ConsoleLogSink? _console;
    private double _carry;
    private float _frameStep;

    public HeadlessHost(HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        if (!(options.FrameStep > 0f))
            throw new ArgumentOutOfRangeException(nameof(options), "The frame step must be positive.");
        Audio = new HeadlessAudio();
        Engine = new GameEngine(new EngineOptions
        {
            UserDataPath = options.UserDataPath,
            RandomSeed = options.RandomSeed,
            Audio = Audio,
            TextMeasurer = new HeadlessTextMeasurer(),
        });
        FrameStep = options.FrameStep;
        Engine.Time.SetUtcNow(options.StartUtc);
        Engine.AddLogSink(Log);
        if (options.LogToConsole)
            Engine.AddLogSink(_console = new ConsoleLogSink());
        Engine.ErrorRaised += (what, e) => Errors.Add(what + ": " + e.Message);
    }

    public GameEngine Engine { get; }

    /// <summary>Every log line written while this host's engine ran.</summary>
    public CaptureLogSink Log { get; } = new();

    public HeadlessAudio Audio { get; }

    /// <summary>Errors the engine caught (component, timed call, posted action), as "where: message".</summary>
    public List<string> Errors { get; } = [];

    /// <summary>Seconds of one frame.</summary>
    public float FrameStep
    {
        get => _frameStep;
        set
        {
            if (!(value > 0f))
                throw new ArgumentOutOfRangeException(nameof(value), "The frame step must be positive.");
            _frameStep = value;
            // The desktop's guard against stalls must not cut a test's long fixed step.
            Engine.Time.MaxFrameDelta = Math.Max(Engine.Time.MaxFrameDelta, value);
        }
    }

    /// <summary>Frames run so far.</summary>
    public long Frames => Engine.Time.FrameCount;

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameStep"/> each.</summary>
    public void RunFrames(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            Engine.Step(FrameStep);
    }

    /// <summary>
    /// Moves the clock on by <paramref name="seconds"/> of host time, one fixed frame at a time (a remainder shorter
    /// than a frame carries over to the next call).
    /// </summary>
    public void Advance(float seconds)
    {
        _carry += seconds;
        // The small tolerance keeps 1 s at 1/60 s from coming out one frame short through rounding.
        while (_carry >= FrameStep - 1e-6)
        {
            _carry -= FrameStep;
            Engine.Step(FrameStep);
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, at most <paramref name="maxSeconds"/> of host time.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        var frames = (long)Math.Ceiling(maxSeconds / FrameStep);
        for (long i = 0; i < frames; i++)
        {
            if (condition())
                return true;
            Engine.Step(FrameStep);
        }
        return condition();
    }

    /// <summary>
    /// The accelerated mode for runs against real services: <paramref name="framesPerTick"/> frames, then a real pause of
    /// at most <paramref name="tick"/> (cut short when something is posted to the main thread), until
    /// <paramref name="condition"/> holds or <paramref name="maxSeconds"/> of game host time have gone by.
    /// </summary>
    public async Task<bool> RunUntilAsync(Func<bool> condition, float maxSeconds, int framesPerTick = 1, TimeSpan? tick = null,
        CancellationToken cancel = default)
    {
        var pause = tick ?? TimeSpan.FromMilliseconds(2);
        var frames = (long)Math.Ceiling(maxSeconds / FrameStep);
        long ran = 0;
        while (ran < frames)
        {
            cancel.ThrowIfCancellationRequested();
            for (var i = 0; i < framesPerTick && ran < frames; i++, ran++)
            {
                Engine.MakeCurrent();
                if (condition())
                    return true;
                Engine.Step(FrameStep);
            }
            await Engine.MainThread.WaitForPostAsync(pause, cancel).ConfigureAwait(false);
        }
        Engine.MakeCurrent();
        return condition();
    }

    /// <summary>
    /// The accelerated mode for several clients in one process (end-to-end runs): each tick steps every host
    /// <paramref name="framesPerTick"/> frames in turn, then pauses at most <paramref name="tick"/> of real time (cut
    /// short when any of them gets a post), until <paramref name="condition"/> holds or <paramref name="maxSeconds"/>
    /// of host time have gone by. The condition runs with no particular host current.
    /// </summary>
    public static async Task<bool> RunTogetherUntilAsync(IReadOnlyList<HeadlessHost> hosts, Func<bool> condition, float maxSeconds,
        int framesPerTick = 1, TimeSpan? tick = null, CancellationToken cancel = default)
    {
        if (hosts.Count == 0)
            return condition();
        var pause = tick ?? TimeSpan.FromMilliseconds(2);
        var frames = (long)Math.Ceiling(maxSeconds / hosts.Min(h => h.FrameStep));
        long ran = 0;
        while (ran < frames)
        {
            cancel.ThrowIfCancellationRequested();
            for (var i = 0; i < framesPerTick && ran < frames; i++, ran++)
            {
                if (condition())
                    return true;
                foreach (var host in hosts)
                    host.Engine.Step(host.FrameStep);
            }
            await Task.WhenAny(hosts.Select(h => h.Engine.MainThread.WaitForPostAsync(pause, cancel))).ConfigureAwait(false);
        }
        return condition();
    }

    // ---- input through the same path as the desktop ----

    /// <summary>Moves the pointer to a canvas point and runs a frame.</summary>
    public void PointerAt(Vector2 canvasPoint)
    {
        Engine.Input.MovePointer(canvasPoint);
        RunFrames();
    }

    /// <summary>Presses and releases at a canvas point, then runs a frame.</summary>
    public void ClickAt(Vector2 canvasPoint)
    {
        Engine.Input.MovePointer(canvasPoint);
        Engine.Input.PressPointer();
        Engine.Input.ReleasePointer();
        RunFrames();
    }

    /// <summary>
    /// Taps the centre of <paramref name="target"/> as a player would and runs a frame. Throws when the tap would land
    /// elsewhere (hidden, covered, not interactable), naming what it would hit instead.
    /// </summary>
    public void Click(GameObject target)
    {
        Engine.MakeCurrent();
        var point = target.WorldCenter;
        var hit = Engine.Input.HitTest(point);
        if (hit is not Component c || !IsSelfOrDescendant(c.GameObject, target) && !IsSelfOrDescendant(target, c.GameObject))
            throw new InvalidOperationException(
                $"A tap on {target.Path} at ({point.X:0},{point.Y:0}) would hit {(hit is Component h ? h.GameObject.Path : "nothing that takes taps")}.");
        ClickAt(point);
    }

    /// <summary>Finds the object by name or path and taps it.</summary>
    public void Click(string nameOrPath) =>
        Click(Engine.Find(nameOrPath) ?? throw new InvalidOperationException($"No object \"{nameOrPath}\" to tap."));

    /// <summary>Whether a tap on the centre of <paramref name="target"/> would reach it.</summary>
    public bool CanClick(GameObject target) =>
        Engine.Input.HitTest(target.WorldCenter) is Component c && IsSelfOrDescendant(c.GameObject, target);

    /// <summary>Types text into the focused input and runs a frame.</summary>
    public void Type(string text)
    {
        Engine.Input.EnterText(text);
        RunFrames();
    }

    /// <summary>Presses a key and runs a frame.</summary>
    public void Press(Key key)
    {
        Engine.Input.PressKey(key);
        RunFrames();
    }

    private static bool IsSelfOrDescendant(GameObject node, GameObject ancestor)
    {
        for (var o = node; o != null; o = o.Parent)
            if (ReferenceEquals(o, ancestor))
                return true;
        return false;
    }

    public void Dispose()
    {
        Engine.Shutdown();
        Engine.RemoveLogSink(Log);
        if (_console != null)
            Engine.RemoveLogSink(_console);
    }
}
