using System.Numerics;
using Raylib_cs;

namespace Kestrune.Desktop.Rendering;

/// <summary>
/// The native window and the fixed 1920x1080 canvas every frame is drawn on. The canvas is a render texture that is
/// scaled, centred and letterboxed into the window, so the game lays out in one coordinate space at any window size.
/// </summary>
public sealed class CanvasWindow : IDisposable
{
    private static readonly Color Bars = new(8, 10, 18, 255);

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;
    private const int ActiveFps = 60;
    private const int IdleFps = 20;
    private const int MinimisedFps = 10;

    private readonly RenderTexture2D _canvas;
    private int _fps;
    private (int, int) _shownSize;
    private double _frameStart;

    public CanvasWindow(string title)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: the window only shows the canvas texture, and shapes soften their own edges.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, title);
        if (!Raylib.IsWindowReady())
            throw new WindowUnavailableException();
        FitToMonitor();
        SetIcon();
        Raylib.SetWindowMinSize(480, 270);
        // Esc is the game's "back", not a way out of the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        SetTargetFps(ActiveFps);
        _canvas = Raylib.LoadRenderTexture(Letterbox.CanvasWidth, Letterbox.CanvasHeight);
        Raylib.SetTextureFilter(_canvas.Texture, TextureFilter.Bilinear);
    }

    /// <summary>Opens at three quarters of the monitor in the canvas's proportions, centred.</summary>
    private static void FitToMonitor()
    {
        var monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0)
            return;
        var scale = MathF.Min(mw * 0.75f / Letterbox.CanvasWidth, mh * 0.75f / Letterbox.CanvasHeight);
        int w = (int)(Letterbox.CanvasWidth * scale), h = (int)(Letterbox.CanvasHeight * scale);
        if (w < 480)
            return;
        Raylib.SetWindowSize(w, h);
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + (mw - w) / 2, (int)origin.Y + (mh - h) / 2);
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

    /// <summary>Draws one frame: <paramref name="drawCanvas"/> paints the canvas, which is then shown in the window.</summary>
    public void Present(Action drawCanvas)
    {
        Raylib.BeginTextureMode(_canvas);
        Raylib.ClearBackground(Color.Black);
        // Usual "over" blending for colour, but alpha that adds up towards opaque: plain alpha blending would leave
        // the canvas part-transparent under every translucent shape, and the window (and screenshots) would show it.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        drawCanvas();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        var box = Letterbox;
        _shownSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Bars);
        Raylib.DrawTexturePro(_canvas.Texture,
            new Rectangle(0, 0, Letterbox.CanvasWidth, -Letterbox.CanvasHeight),
            new Rectangle(box.OffsetX, box.OffsetY, box.Width, box.Height),
            Vector2.Zero, 0f, Color.White);
        Raylib.EndDrawing();
        _frameStart = Raylib.GetTime();
    }

    /// <summary>True when the window's size differs from the last presented frame's (its contents need drawing).</summary>
    public bool Resized => _shownSize != (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>
    /// A frame without drawing (nothing changed, or minimised): waits out the frame and handles window and input
    /// events, leaving the last picture on screen.
    /// </summary>
    public void Idle()
    {
        var rest = 1.0 / (Minimized ? MinimisedFps : _fps) - (Raylib.GetTime() - _frameStart);
        if (rest > 0)
            Raylib.WaitTime(rest);
        Raylib.PollInputEvents();
        _frameStart = Raylib.GetTime();
    }

    /// <summary>In the background without input the game needs fewer frames; full speed again once it is used.</summary>
    public void SetIdle(bool idle) => SetTargetFps(idle ? IdleFps : ActiveFps);

    private void SetTargetFps(int fps)
    {
        if (fps == _fps)
            return;
        _fps = fps;
        Raylib.SetTargetFPS(fps);
    }

    /// <summary>The last drawn canvas as PNG bytes (not the window, so the picture is the same at any window size).</summary>
    public byte[] CapturePng() => CanvasCapture.ToPng(_canvas);

    public void Dispose()
    {
        Raylib.UnloadRenderTexture(_canvas);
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
