/*
 * Queues each request as a step on one task chain, so callers return at once and tool runs never
 * overlap. A Schedule step first withdraws the same id, then tries a systemd timer unit, and falls
 * back to an in-process timer whose callback queues Show as a further step. Ids of shown
 * notifications arrive by two routes, in memory from Show and in files written by the units, and
 * RemoveShown closes both kinds. The lock guards the chain's tail, the timers and the shown ids,
 * and is not held while a tool runs.
 */
using System.Diagnostics;
using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Desktop.Platform;

/// <summary>
/// Local notifications on a Linux desktop. With a user service manager, each one is a transient timer unit named
/// from its id that runs notify-send when due, so it is shown even when the game is closed; without one, a timer
/// in the game shows it while the game runs. Scheduling an id again replaces it. Shown notifications are closed
/// through the notification server's CloseNotification with the ids notify-send printed. The tools run off the
/// main thread, one after another in call order.
/// </summary>
public sealed class DesktopLocalNotifications : ILocalNotifications, IDisposable
{
    private const int ToolTimeoutMs = 5000;

    private readonly string _userData, _icon, _idFolder;
    private readonly string? _notifySend = FindTool("notify-send"), _gdbus = FindTool("gdbus"),
        _systemdRun = FindTool("systemd-run"), _systemctl = FindTool("systemctl");
    private readonly Lock _gate = new();
    /// <summary>
    /// Pending in-process timers by notification id; an entry's presence is what permits Show to
    /// display it.
    /// </summary>
    private readonly Dictionary<int, Timer> _timers = [];
    /// <summary>
    /// Ids whose timer unit this object started. Only queued steps touch it, one at a time, so it
    /// needs no lock.
    /// </summary>
    private readonly HashSet<int> _units = [];
    private readonly List<uint> _shown = [];
    private Task _work = Task.CompletedTask;
    /// <summary>
    /// Null until first asked, then kept for this object's lifetime, so systemctl is queried at
    /// most once per answer obtained.
    /// </summary>
    private bool? _userManager;

    public DesktopLocalNotifications(DataFolders folders)
    {
        _userData = folders.UserData;
        _icon = NotificationIcon.Ensure(folders.Cache);
        _idFolder = Path.Combine(folders.Cache, "notifications");
        Directory.CreateDirectory(_idFolder);
    }

    public void Schedule(LocalNotification notification) => Enqueue(() =>
    {
        CancelNow(notification.Id);
        if (_notifySend is null && _gdbus is null)
        {
            Log.Write("Local notification " + notification.Id + " not scheduled: neither notify-send nor gdbus is installed");
            return;
        }
        // A unit that fails to start falls through to the in-process timer, so the notification is
        // still scheduled.
        if (UserManager() && _notifySend is not null && ScheduleUnit(notification))
            return;
        // Even with a delay of 0 the entry is stored before Show looks for it, because the
        // callback only queues a step behind this one.
        lock (_gate)
            _timers[notification.Id] = new Timer(_ => Enqueue(() => Show(notification)), null,
                TimeSpan.FromMilliseconds(notification.DelayMs), Timeout.InfiniteTimeSpan);
        Log.Write("Local notification " + notification.Id + " due in " + notification.DelayMs + " ms while the game runs");
    });

    public void Cancel(int id) => Enqueue(() => CancelNow(id));

    public void RemoveShown() => Enqueue(() =>
    {
        List<uint> ids;
        lock (_gate)
        {
            ids = [.. _shown];
            _shown.Clear();
        }
        foreach (var file in Directory.EnumerateFiles(_idFolder, "*.id"))
        {
            // A file without a number in it yields no id, but is deleted all the same.
            if (NotifyCommands.ParseId(File.ReadAllText(file)) is { } id)
                ids.Add(id);
            File.Delete(file);
        }
        // An id may come from both memory and a file; it is closed once.
        foreach (var id in ids.Distinct())
        {
            var closed = _gdbus is not null && Run(_gdbus, NotifyCommands.CloseNotification(id)) is (0, _);
            Log.Write("Notification " + id + (closed ? " closed" : " could not be closed"));
        }
    });

    /// <summary>Waits for the tools already asked for (tests and shutdown).</summary>
    public void Flush()
    {
        // Takes the chain's tail as it is now: steps queued later are not waited for, and the wait
        // gives up after 30 seconds.
        Task work;
        lock (_gate)
            work = _work;
        work.Wait(TimeSpan.FromSeconds(30));
    }

    public void Dispose()
    {
        // Stops only the in-process timers; units stay with the service manager and can still fire
        // after the game ends.
        lock (_gate)
        {
            foreach (var timer in _timers.Values)
                timer.Dispose();
            _timers.Clear();
        }
    }

    private void CancelNow(int id)
    {
        lock (_gate)
        {
            if (_timers.Remove(id, out var timer))
                timer.Dispose();
        }
        if (_units.Remove(id) && _systemctl is not null)
            Run(_systemctl, NotifyCommands.StopUnit(NotifyCommands.UnitName(_userData, id)));
    }

    /// <summary>
    /// The caller has checked that both tools exist. Success means systemd-run accepted the timer,
    /// not that anything was shown; for id 7 the printed server id will land in 7.id.
    /// </summary>
    private bool ScheduleUnit(LocalNotification n)
    {
        var unit = NotifyCommands.UnitName(_userData, n.Id);
        var idFile = Path.Combine(_idFolder, n.Id + ".id");
        var command = new List<string> { _notifySend! };
        command.AddRange(NotifyCommands.NotifySend(n, _icon));
        var result = Run(_systemdRun!, NotifyCommands.SystemdRun(unit, n.DelayMs, idFile, command));
        if (result is not (0, _))
        {
            Log.Write("Timer unit " + unit + " not started: " + result?.Output.Trim());
            return false;
        }
        _units.Add(n.Id);
        Log.Write("Local notification " + n.Id + " due in " + n.DelayMs + " ms: timer unit " + unit);
        return true;
    }

    private void Show(LocalNotification n)
    {
        lock (_gate)
        {
            // A cancel that ran between the timer firing and this step has already removed the
            // entry, so nothing is shown.
            if (!_timers.Remove(n.Id, out var timer))
                return;
            timer.Dispose();
        }
        var result = _notifySend is not null
            ? Run(_notifySend, NotifyCommands.NotifySend(n, _icon))
            : Run(_gdbus!, NotifyCommands.Notify(n, _icon));
        if (result is (0, var output) && NotifyCommands.ParseId(output) is { } id)
        {
            lock (_gate)
                _shown.Add(id);
            Log.Write("Local notification " + n.Id + " shown as " + id);
        }
        else
            Log.Write("Local notification " + n.Id + " not shown: " + result?.Output.Trim());
    }

    // "running" or "degraded": a user manager that can hold timers; "offline" or a failure: none.
    private bool UserManager() => _userManager ??= _systemdRun is not null && _systemctl is not null
        && Run(_systemctl, ["--user", "is-system-running"]) is (_, var state)
        && state.Trim() is "running" or "degraded" or "starting";

    private void Enqueue(Action step)
    {
        // Reading and replacing the tail under the lock keeps call order across threads.
        // ContinueWith runs the step even if the previous one failed.
        lock (_gate)
            _work = _work.ContinueWith(_ =>
            {
                try
                {
                    step();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
                {
                    Log.Write("Local notifications: " + e.Message);
                }
            }, TaskScheduler.Default);
    }

    /// <summary>
    /// Null means the tool did not start or ran past the timeout; otherwise the exit code with
    /// standard output followed by standard error.
    /// </summary>
    private static (int Code, string Output)? Run(string tool, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo { FileName = tool, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start);
        if (process is null)
            return null;
        // Both streams are read while the tool runs; otherwise a full pipe could block it until
        // the timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(ToolTimeoutMs))
        {
            process.Kill();
            return null;
        }
        return (process.ExitCode, output.GetAwaiter().GetResult() + error.GetAwaiter().GetResult());
    }

    /// <summary>
    /// The first match in PATH order wins; null when no folder holds the tool.
    /// </summary>
    private static string? FindTool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);
}
