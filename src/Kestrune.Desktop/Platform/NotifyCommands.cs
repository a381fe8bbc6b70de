using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Kestrune.Platform;

namespace Kestrune.Desktop.Platform;

/// <summary>
/// The argument lists of the desktop's notification tools (notify-send, systemd-run, systemctl, gdbus). Each value is
/// one argument of its own, never part of a shell line, so no text in a notification can run as a command.
/// </summary>
public static class NotifyCommands
{
    public const string AppName = "Kestrune";
    private const string Bus = "org.freedesktop.Notifications";
    private const string BusPath = "/org/freedesktop/Notifications";

    /// <summary>notify-send showing the notification and printing its id on the notification server.</summary>
    public static List<string> NotifySend(LocalNotification n, string iconPath)
    {
        List<string> args = ["--app-name=" + AppName, "--icon=" + iconPath, "--urgency=normal", "--print-id"];
        if (n.Sound)
            args.Add("--hint=string:sound-name:message-new-instant");
        args.AddRange(["--", n.Title, n.Message]);
        return args;
    }

    /// <summary>
    /// A transient timer of the user's service manager that runs <paramref name="command"/> after the delay, even
    /// when the game is closed; its output (notify-send's id) goes to <paramref name="idFile"/>.
    /// </summary>
    public static List<string> SystemdRun(string unit, long delayMs, string idFile, IEnumerable<string> command)
    {
        List<string> args =
        [
            "--user", "--unit=" + unit, "--on-active=" + delayMs.ToString(CultureInfo.InvariantCulture) + "ms",
            "--timer-property=AccuracySec=1s", "--collect", "--property=StandardOutput=truncate:" + idFile, "--",
        ];
        args.AddRange(command);
        return args;
    }

    /// <summary>
    /// gdbus calling the notification server's Notify directly, for desktops without notify-send; after "--" so that
    /// the timeout -1 is not read as an option.
    /// </summary>
    public static List<string> Notify(LocalNotification n, string iconPath) =>
    [
        "call", "--session", "--dest", Bus, "--object-path", BusPath, "--method", Bus + ".Notify", "--",
        Quoted(AppName), "0", Quoted(iconPath), Quoted(n.Title), Quoted(n.Message), "[]", "{}", "-1",
    ];

    // A GVariant text string: gdbus parses its arguments as GVariant values.
    private static string Quoted(string text) => "'" + text.Replace("\\", "\\\\").Replace("'", "\\'") + "'";

    public static List<string> StopUnit(string unit) => ["--user", "stop", unit + ".timer", unit + ".service"];

    public static List<string> CloseNotification(uint id) =>
    [
        "call", "--session", "--dest", Bus, "--object-path", BusPath, "--method", Bus + ".CloseNotification",
        id.ToString(CultureInfo.InvariantCulture),
    ];

    /// <summary>The timer unit of one notification id for one data folder, so two installs never stop each other's.</summary>
    public static string UnitName(string userData, int id)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(userData)));
        return "kestrune-" + Convert.ToHexStringLower(hash)[..8] + "-reminder-" + id.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The notification server's id in a tool's output: the last number in it ("42" from notify-send, "(uint32 42,)"
    /// from gdbus); null when there is none.
    /// </summary>
    public static uint? ParseId(string output)
    {
        var digits = new string(output.Reverse().SkipWhile(c => !char.IsAsciiDigit(c)).TakeWhile(char.IsAsciiDigit).Reverse().ToArray());
        return uint.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id > 0 ? id : null;
    }
}
