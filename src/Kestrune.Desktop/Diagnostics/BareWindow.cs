using Kestrune.Desktop.Platform;
using Raylib_cs;

namespace Kestrune.Desktop.Diagnostics;

/// <summary>
/// A window that only clears itself at the game's frame rate: the yardstick the client bench holds the game's own
/// drawing cost against, on the same display and GL driver.
/// </summary>
public static class BareWindow
{
    public const int Fps = 60;

    public static int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Kestrune bare window");
        if (!Raylib.IsWindowReady())
            throw new Rendering.WindowUnavailableException();
        Raylib.SetTargetFPS(Fps);
        using var signals = new StopSignals();
        while (!Raylib.WindowShouldClose() && !signals.StopRequested)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(8, 10, 18, 255));
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
        return 0;
    }
}
