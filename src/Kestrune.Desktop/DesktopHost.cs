using System.Security.Cryptography;
using Kestrune.Desktop.Audio;
using Kestrune.Desktop.Diagnostics;
using Kestrune.Desktop.Input;
using Kestrune.Desktop.Platform;
using Kestrune.Desktop.Rendering;
using Kestrune.Engine;
using Kestrune.Platform;
using Kestrune.Scenes;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// The desktop game: one window, one engine, stepped and drawn once per frame with the wall clock's frame time.
/// </summary>
public sealed class DesktopHost
{
    // With no input for this long and the window in the background, the game drops to a lower frame rate.
    private const double IdleSeconds = 2.0;

    private readonly DesktopOptions _options;

    public DesktopHost(DesktopOptions options) => _options = options;

    /// <returns>The process exit code.</returns>
    public int Run()
    {
        var folders = DataFolders.Resolve(_options.DataDir);
        // Before anything starts: without a display the window cannot open, and the embedded server would run for nothing.
        if (!_options.Headless && DisplayCheck.Problem() is { } noDisplay)
            throw new WindowUnavailableException(noDisplay);
        using var instance = InstanceLock.TryTake(folders.UserData);
        if (instance is null)
        {
            Console.Error.WriteLine(InstanceLock.AlreadyRunning(folders.UserData));
            return 1;
        }
        using var logFile = new FileLogSink(Path.Combine(folders.UserData, "kestrune.log"));
        var console = new FilteredLogSink(new ConsoleLogSink(), ConsoleLogFilter.IsNotable);
        Log.AddSink(logFile);
        Log.AddSink(console);
        try
        {
            Log.Write("Kestrune desktop starting; data folder", folders.UserData);
            GameServerConnection.StartEarly(_options, folders.UserData);
            return _options.Headless ? AutoplayHeadless.Run(_options, folders) : RunWindow(folders);
        }
        finally
        {
            Log.RemoveSink(console);
            Log.RemoveSink(logFile);
        }
    }

    private int RunWindow(DataFolders folders)
    {
        using var window = new CanvasWindow("Kestrune", WindowPlacement.Load(folders.UserData));
        using var fonts = new FontLibrary(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"));
        using var textures = new TextureCache();
        using var audio = OpenAudio(folders.UserData);
        var engine = new GameEngine(new EngineOptions
        {
            UserDataPath = folders.UserData,
            RandomSeed = RandomNumberGenerator.GetInt32(int.MaxValue),
            Audio = audio,
            TextMeasurer = fonts,
        });
        using var device = new DesktopDevice(folders, engine.MainThread);
        Services.Device = device;
        Services.Share = new DesktopShareSheet(device, engine.MainThread);
        // The desktop has no platform store: coin packs go through the test store, which charges nothing.
        Services.Store = new TestModeStore(engine.MainThread, Kestrune.Menu.TestStoreDialog.Asker(engine));
        using var notifications = new DesktopLocalNotifications(folders);
        Services.Notifications = notifications;
        var renderer = new SceneRenderer(fonts, textures);
        var input = new InputRouter();

        SceneCatalog.RegisterGame(engine.Scenes);
        Kestrune.Showcase.Showcases.Register(engine.Scenes);
        engine.Scenes.Register(RenderCheckScene.SceneName, RenderCheckScene.Build);
        engine.Scenes.LoadScene(FirstScene(engine.Scenes));
        // The game's road (server, login, menu) starts from the title screen; a named scene does without it, and so
        // does a diagnostic capture unless it names the server whose login panel it is to show.
        using var server = _options.Scene is null && (_options.ScreenshotPath is null || _options.ServerUrl is not null)
            ? GameServerConnection.Connect(engine, _options.ServerUrl, folders.UserData)
            : null;
        using var facebook = DesktopFacebook.Install(engine, () => Raylib.IsWindowFocused());
        var autoplay = _options.Autoplay ? AutoplayDriver.Attach(engine, a => AutoplayHeadless.Configure(a, _options, screenshots: true)) : null;

        var frames = 0;
        var exitCode = 0;
        var lastInput = Raylib.GetTime();
        var lastFrame = Raylib.GetTime();
        var redraw = new RedrawPolicy();
        using var signals = new StopSignals();
        while (!window.CloseRequested && !device.QuitRequested && !signals.StopRequested)
        {
            // Minimised counts as the background; a window merely behind another is still watched.
            engine.SetApplicationPaused(window.Minimized);
            input.Poll(engine.Input, window.Letterbox);
            var now = Raylib.GetTime();
            if (input.HadInput)
                lastInput = now;
            engine.Step((float)(now - lastFrame), DateTime.UtcNow);
            lastFrame = now;
            input.UpdateCursor(engine.Input);
            audio.Update();

            var visible = renderer.Collect(engine);
            var signature = FrameSignature.Of(visible, engine.Time.UnscaledTimeAsDouble);
            var focused = Raylib.IsWindowFocused();
            var seconds = engine.Time.UnscaledTimeAsDouble;
            switch (redraw.Decide(signature, now, focused, window.Resized, window.Minimized))
            {
                case Redraw.Whole:
                    window.Present(view => renderer.Draw(engine, view));
                    textures.EndFrame();
                    break;
                case Redraw.Decoration:
                    window.PresentDecoration(StillLayers.Runs(visible), (part, view) => renderer.Draw(part, view, seconds), view => renderer.Draw(engine, view));
                    textures.EndFrame();
                    break;
                default:
                    window.Idle();
                    break;
            }
            device.DeliverCaptures(window.CapturePng);
            window.SetIdle(!focused && now - lastInput > IdleSeconds);

            if (_options.ScreenshotPath is { } path && ++frames >= _options.Frames)
            {
                exitCode = SaveScreenshot(window, path, _options.ScreenshotWindow);
                break;
            }
        }
        window.Placement.Save(folders.UserData);
        engine.Shutdown();
        Log.Write("Kestrune desktop closed");
        return autoplay?.ExitCode ?? exitCode;
    }

    // The sound libraries report every device they try on the terminal; the game says in one line how it went.
    private static RaylibAudio OpenAudio(string folder)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            return NativeStderr.Capture(folder, RaylibAudio.Open);
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    /// <summary>The scene asked for on the command line, or the start-up scene when none (or an unknown one) was.</summary>
    private string FirstScene(SceneManager scenes)
    {
        if (_options.Scene is not { } wanted || wanted == StartupScene.SceneName)
            return StartupScene.SceneName;
        if (scenes.IsRegistered(wanted))
            return wanted;
        Log.Write("Scene not found: " + wanted + "; opening " + StartupScene.SceneName);
        return StartupScene.SceneName;
    }

    private static int SaveScreenshot(CanvasWindow window, string path, bool windowPixels)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, windowPixels ? window.CaptureWindowPng() : window.CapturePng());
            Log.Write("Screenshot saved to " + full);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Write("Could not save the screenshot to " + path + ": " + e.Message);
            return 1;
        }
    }
}
