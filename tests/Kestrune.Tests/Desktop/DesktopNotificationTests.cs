namespace Kestrune.Tests.Desktop;

/// <summary>
/// The free-spin reminder through the desktop's real notification path: the game in its own D-Bus session on a
/// virtual display, where the session bus starts the installed notification server on the first notification.
/// </summary>
public sealed class DesktopNotificationTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrune-notify-").FullName;

    [NotificationServerFact]
    public void TheReminder_IsShownByTheDesktopsNotificationServer_WhenItsPeriodHasPassed()
    {
        var launch = new DesktopLaunch(Window: true)
        {
            Inside = ["dbus-run-session", "--"],
            Environment = { ["KESTRUNE_FREE_SPIN_SECONDS"] = "1" },
        };

        var result = DesktopRun.Run(launch, "--scene", "FortuneWheel", "--screenshot", Path.Combine(_dir, "wheel.png"), "--frames", "150",
            "--data-dir", Path.Combine(_dir, "data"));

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Errors}");
        // The terminal shows milestones only; the game's log file has every line.
        Assert.Matches(@"Local notification 1 shown as [1-9][0-9]*", File.ReadAllText(Path.Combine(_dir, "data", "kestrune.log")));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}

/// <summary>
/// Needs a virtual display, a D-Bus session launcher, notify-send and an installed notification server that the
/// session bus can start (dunst, xfce4-notifyd, ...); skipped with the reason otherwise.
/// </summary>
public sealed class NotificationServerFactAttribute : FactAttribute
{
    public NotificationServerFactAttribute()
    {
        string[] tools = ["xvfb-run", "dbus-run-session", "notify-send"];
        var missing = tools.Where(t => !OnPath(t)).ToList();
        if (!ServerInstalled())
            missing.Add("a notification server (e.g. apt-get install dunst)");
        if (missing.Count > 0)
            Skip = "The desktop notification test needs " + string.Join(", ", missing) + ".";
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Any(dir => File.Exists(Path.Combine(dir, tool)));

    private static bool ServerInstalled()
    {
        const string services = "/usr/share/dbus-1/services";
        return Directory.Exists(services) && Directory.EnumerateFiles(services, "*.service")
            .Any(f => File.ReadLines(f).Any(l => l.Trim() == "Name=org.freedesktop.Notifications"));
    }
}
