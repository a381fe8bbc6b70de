using System.Numerics;
using Kestrune.Desktop.Input;
using Kestrune.Desktop.Platform;
using Raylib_cs;

namespace Kestrune.Desktop.Rendering;

/// <summary>
/// The native window. The game lays out on a fixed 1920x1080 canvas; each frame is drawn straight into the window
/// through the canvas's letterbox transform, so it is as sharp as the window is large and costs no more pixels than
/// the window has. Frames are paced here with a real sleep, or, while the game is quiet, a wait for the window's
/// events, so a window with nothing to draw leaves the CPU alone. Where the driver can show part of a frame
/// (<see cref="SubBufferCopy"/>), a frame in which only idle decoration moved paints and shows only where it moved.
/// </summary>
public sealed class CanvasWindow : IDisposable
{
    private static readonly Color Bars = new(8, 10, 18, 255);

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;
    private const int ActiveFps = 60;
    private const int IdleFps = 20;
    private const int MinimisedFps = 10;

    private readonly FramePacer _pacer = new();
    private readonly StillLayers _layers = new(PaintInView, ClearFrame);
    private RenderTexture2D? _capture;
    private Action<Letterbox>? _lastDraw;
    private int _fps = ActiveFps;
    private (int, int) _shownSize;
    private readonly SubBufferCopy? _subBuffer;
    // The back buffer still holds the frame on screen (shown by copying, not swapped), with its decoration here.
    private bool _backKept;
    private readonly ChangeTracker _tracker = new();
    // The frame's swap already handled the window's events.
    private bool _polled;

    public CanvasWindow(string title, WindowPlacement? remembered)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: shapes soften their own edges.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, title);
        if (!Raylib.IsWindowReady())
            throw new WindowUnavailableException();
        Place(remembered);
        SetIcon();
        Raylib.SetWindowMinSize(480, 270);
        // Esc is the game's "back", not a way out of the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The pacer sleeps between frames; raylib's own wait spins part of each frame.
        Raylib.SetTargetFPS(0);
        Placement = Current();
        _subBuffer = SubBufferCopy.TryOpen();
        Events = EventWait.TryOpen();
    }

    /// <summary>Decoration frames paint and show only where decoration is and was (else they are drawn whole).</summary>
    public bool ShowsParts => _subBuffer is not null;

    /// <summary>Wakes a quiet loop's wait; null where the window's events cannot be waited for.</summary>
    public EventWait? Events { get; }

    /// <summary>Where the window was last seen while shown (not minimised): what the next run opens at.</summary>
    public WindowPlacement Placement { get; private set; }

    private static void Place(WindowPlacement? remembered)
    {
        var count = Raylib.GetMonitorCount();
        var screens = new List<WindowPlacement>();
        for (var m = 0; m < count; m++)
        {
            var origin = Raylib.GetMonitorPosition(m);
            screens.Add(new WindowPlacement((int)origin.X, (int)origin.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m)));
        }
        var current = Raylib.GetCurrentMonitor();
        if (WindowPlacement.Choose(remembered, screens, current) is not { } place)
            return;
        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
    }

    private static WindowPlacement Current()
    {
        var at = Raylib.GetWindowPosition();
        return new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>The four seat colours as four dots on a dark tile: the game's mark in the task bar.</summary>
    private static void SetIcon()
    {
        const int size = 64;
        var icon = Raylib.GenImageColor(size, size, Color.Blank);
        Raylib.ImageDrawCircle(ref icon, size / 2, size / 2, size / 2 - 1, new Color(30, 24, 78, 255));
        Color[] seats = [new(229, 57, 53, 255), new(67, 160, 71, 255), new(30, 136, 229, 255), new(253, 216, 53, 255)];
        for (var i = 0; i < 4; i++)
            Raylib.ImageDrawCircle(ref icon, 21 + i % 2 * 22, 21 + i / 2 * 22, 9, seats[i]);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    public Letterbox Letterbox => Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public bool CloseRequested => Raylib.WindowShouldClose();

    public bool Minimized => Raylib.IsWindowMinimized();

    /// <summary>The mouse position in canvas units.</summary>
    public Vector2 MouseOnCanvas => Letterbox.ToCanvas(Raylib.GetMousePosition());

    /// <summary>
    /// Draws one frame into the window: <paramref name="drawCanvas"/> paints in canvas units, under the transform to
    /// the letterbox it is given.
    /// </summary>
    public void Present(Action<Letterbox> drawCanvas) => Show(drawCanvas, beforeSwap: null);

    /// <summary>
    /// Draws a frame in which only idle decoration moved since the last one: the still parts come from pictures kept
    /// since, and only the decoration of <paramref name="visible"/> is drawn again (see <see cref="StillLayers"/>);
    /// with the back buffer kept, only where the decoration is and was.
    /// </summary>
    public void PresentDecoration(IReadOnlyList<SceneRenderer.DrawnObject> visible, double seconds, Action<Range, Letterbox> draw, Action<Letterbox> drawCanvas)
    {
        var size = (W: Raylib.GetScreenWidth(), H: Raylib.GetScreenHeight());
        var box = Letterbox;
        if (!_layers.Prepare(StillLayers.Runs(visible), draw, box, size))
        {
            Present(drawCanvas);
            return;
        }
        if (_subBuffer is null)
        {
            Frame(view => _layers.Show(draw, view), drawCanvas, beforeSwap: null, inView: false);
            return;
        }
        ShowInParts(visible, seconds, drawCanvas, () => _layers.Show(draw, box));
    }

    /// <summary>
    /// Draws a frame in which more than decoration changed: on software GL only where objects changed (see
    /// <see cref="ChangeTracker"/>), else whole, like <see cref="Present"/>.
    /// </summary>
    public void PresentChanges(IReadOnlyList<SceneRenderer.DrawnObject> visible, double seconds, Action<Letterbox> drawCanvas)
    {
        // A new size reaches the driver's buffers with a swap: copying parts before would reach past them.
        if (_subBuffer is not { Software: true } || Resized)
        {
            Present(drawCanvas);
            return;
        }
        _layers.Forget();
        var box = Letterbox;
        ShowInParts(visible, seconds, drawCanvas, () =>
        {
            ClearFrame(box);
            PaintInView(drawCanvas, box);
        });
    }

    // Paints the frame with paint() where it differs from the one shown (all of it when that is not known or is most
    // of the window) and shows those parts; the back buffer then holds the frame shown.
    private void ShowInParts(IReadOnlyList<SceneRenderer.DrawnObject> visible, double seconds, Action<Letterbox> whole, Action paint)
    {
        var size = (W: Raylib.GetScreenWidth(), H: Raylib.GetScreenHeight());
        var window = new PixelRect(0, 0, size.W, size.H);
        var changed = _tracker.Show(visible, Letterbox, window, seconds);
        // Drawn again with nothing changed: the window's contents may have been lost.
        if (!_backKept || changed is null || changed.Count == 0 || changed.Sum(r => r.Area) > window.Area / 2)
            changed = [window];
        _lastDraw = whole;
        _shownSize = size;
        Raylib.BeginDrawing();
        foreach (var rect in changed)
            FrameScissor.Within(rect, paint);
        _subBuffer!.Show(changed, size.H);
        _backKept = true;
        if (!Minimized)
            Placement = Current();
    }

    private void Show(Action<Letterbox> drawCanvas, Action? beforeSwap)
    {
        _layers.Forget();
        Frame(drawCanvas, drawCanvas, beforeSwap, inView: true);
    }

    /// <param name="paint">What this frame paints: in canvas units (<paramref name="inView"/>) or window pixels.</param>
    /// <param name="whole">The whole scene in canvas units, kept for captures.</param>
    private void Frame(Action<Letterbox> paint, Action<Letterbox> whole, Action? beforeSwap, bool inView)
    {
        _lastDraw = whole;
        var box = Letterbox;
        _shownSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.BeginDrawing();
        // Kept pictures bring their own background.
        if (inView)
        {
            ClearFrame(box);
            PaintInView(paint, box);
        }
        else
            paint(box);
        beforeSwap?.Invoke();
        Raylib.EndDrawing();
        _backKept = false;
        _tracker.Forget();
        _polled = true;
        if (!Minimized)
            Placement = Current();
    }

    private static void ClearFrame(Letterbox box)
    {
        Raylib.ClearBackground(Bars);
        Raylib.DrawRectangleRec(new Rectangle(box.OffsetX, box.OffsetY, box.Width, box.Height), Color.Black);
    }

    private static void PaintInView(Action<Letterbox> drawCanvas, Letterbox view)
    {
        Rlgl.PushMatrix();
        Rlgl.Translatef(view.OffsetX, view.OffsetY, 0f);
        Rlgl.Scalef(view.Scale, view.Scale, 1f);
        DrawBlended(drawCanvas, view);
        Rlgl.PopMatrix();
    }

    // Usual "over" blending for colour, but alpha that adds up towards opaque: plain alpha blending would leave the
    // picture part-transparent under every translucent shape, and captures would show it.
    private static void DrawBlended(Action<Letterbox> drawCanvas, Letterbox view)
    {
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        drawCanvas(view);
        Raylib.EndBlendMode();
    }

    /// <summary>True when the window's size differs from the last presented frame's (its contents need drawing).</summary>
    public bool Resized => _shownSize != (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>
    /// Ends a frame, drawn or not: waits for the window's events for up to <paramref name="quietWait"/> seconds when
    /// given, else sleeps out the frame, and handles the events that came (unless the frame's swap did).
    /// </summary>
    public void EndFrame(double? quietWait)
    {
        var polled = _polled;
        _polled = false;
        if (!polled && quietWait is { } seconds && Events is { } events && !Minimized)
        {
            events.Wait(seconds);
            return;
        }
        _pacer.Wait(Minimized ? MinimisedFps : _fps);
        if (!polled)
            Raylib.PollInputEvents();
    }

    /// <summary>In the background without input the game needs fewer frames; full speed again once it is used.</summary>
    public void SetIdle(bool idle) => _fps = idle ? IdleFps : ActiveFps;

    /// <summary>
    /// The last frame drawn again onto a canvas-sized picture, as PNG bytes: the same picture at any window size.
    /// </summary>
    public byte[] CapturePng()
    {
        _capture ??= Raylib.LoadRenderTexture(Letterbox.CanvasWidth, Letterbox.CanvasHeight);
        Raylib.BeginTextureMode(_capture.Value);
        Raylib.ClearBackground(Color.Black);
        if (_lastDraw is { } draw)
            DrawBlended(draw, new Letterbox(1f, 0f, 0f));
        Raylib.EndTextureMode();
        return CanvasCapture.ToPng(_capture.Value);
    }

    /// <summary>The last frame shown again, read back as the window's own pixels (PNG bytes, at the window's size).</summary>
    public byte[] CaptureWindowPng()
    {
        // Shown by copying, the back buffer is what the window shows, decoration painted in parts included.
        return _backKept ? CanvasCapture.ScreenToPng() : RedrawWindowPng();
    }

    /// <summary>The last frame drawn whole again and read back as the window's own pixels (PNG bytes).</summary>
    public byte[] RedrawWindowPng()
    {
        byte[]? png = null;
        // After the swap the back buffer's contents are undefined: read it while the frame is still in it.
        Show(_lastDraw ?? (_ => { }), () => png = CanvasCapture.ScreenToPng());
        return png!;
    }

    public void Dispose()
    {
        if (_capture is { } capture)
            Raylib.UnloadRenderTexture(capture);
        _layers.Dispose();
        Events?.Dispose();
        Raylib.CloseWindow();
    }
}

/// <summary>No window could be opened: no display, or no OpenGL driver.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message)
{
    public WindowUnavailableException()
        : this("The window could not be opened: no display or no OpenGL driver (under CI, run inside xvfb-run).")
    {
    }
}
