using System.Diagnostics;
using System.Security.Cryptography;
using Kestrune.Desktop.Platform;
using Kestrune.Engine;
using Kestrune.Platform;
using Kestrune.Scenes;

namespace Kestrune.Desktop;

/// <summary>
/// The game without a window, on the real clock, for the harness and the start-up bench: the same scenes, server
/// and services as the desktop, a headless device in place of the window's, no drawing and no sound.
/// </summary>
public static class AutoplayHeadless
{
    private const double FrameSeconds = 1.0 / 60.0;

    public static int Run(DesktopOptions options, DataFolders folders)
    {
        var engine = new GameEngine(new EngineOptions
        {
            UserDataPath = folders.UserData,
            RandomSeed = RandomNumberGenerator.GetInt32(int.MaxValue),
        });
        var device = new HeadlessDevice(engine.MainThread, folders.UserData, folders.Cache);
        Services.Device = device;
        Services.Share = new HeadlessShareSheet(engine.MainThread);
        Services.Notifications = new HeadlessLocalNotifications(engine.Time);
        Services.Facebook = new HeadlessFacebookSdk(engine.MainThread);
        SceneCatalog.RegisterGame(engine.Scenes);
        engine.Scenes.LoadScene(StartupScene.SceneName);

        using var server = GameServerConnection.Connect(engine, options.ServerUrl, folders.UserData);
        var autoplay = options.Autoplay ? AutoplayDriver.Attach(engine, a => Configure(a, options, screenshots: false)) : null;
        // Ctrl+C or a polite kill ends the run as quitting does: the game shuts down, then the server.
        using var signals = new StopSignals();
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        while (!device.QuitRequested && !signals.StopRequested)
        {
            var now = clock.Elapsed.TotalSeconds;
            engine.Step((float)(now - last), DateTime.UtcNow);
            last = now;
            var spare = FrameSeconds - (clock.Elapsed.TotalSeconds - now);
            if (spare > 0)
                Thread.Sleep(TimeSpan.FromSeconds(spare));
        }
        engine.Shutdown();
        Log.Write("Kestrune headless closed");
        return autoplay?.ExitCode ?? 0;
    }

    /// <summary>The harness settings from the command line; a headless run has no screen to capture.</summary>
    public static void Configure(AutoplayDriver autoplay, DesktopOptions options, bool screenshots)
    {
        autoplay.screenshots = screenshots ? options.ScreenshotsDir : null;
        autoplay.exitAtMenu = options.ExitAtMenu;
        autoplay.matchSpeed = options.AutoplaySpeed;
    }
}
