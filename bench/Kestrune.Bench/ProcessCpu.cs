using System.Globalization;

namespace Kestrune.Bench;

/// <summary>CPU time of Linux processes, read from /proc: what a task manager would show a player.</summary>
public static class ProcessCpu
{
    // USER_HZ: the kernel reports process times in these ticks on every Linux architecture .NET runs on.
    private const double TicksPerSecond = 100.0;

    /// <summary>User plus system CPU seconds <paramref name="pid"/> has used so far, or null once it is gone.</summary>
    public static double? Seconds(int pid)
    {
        var fields = StatFields(pid);
        if (fields is null)
            return null;
        // After the command's closing parenthesis: state is field 3, utime 14 and stime 15 of the whole line (cutime
        // and cstime, the reaped children's, 16 and 17).
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / TicksPerSecond;
    }

    /// <summary>
    /// CPU seconds of <paramref name="root"/> and everything below it: the live processes' own time and that of the
    /// children they have already reaped (a database server's finished connection processes), or null once it is gone.
    /// </summary>
    public static double? TreeSeconds(int root)
    {
        if (StatFields(root) is null)
            return null;
        var parents = AllParents();
        var pending = new Queue<int>([root]);
        long ticks = 0;
        while (pending.Count > 0)
        {
            var pid = pending.Dequeue();
            if (StatFields(pid) is { } fields)
                ticks += fields[11..15].Sum(f => long.Parse(f, CultureInfo.InvariantCulture));
            foreach (var (child, parent) in parents)
                if (parent == pid)
                    pending.Enqueue(child);
        }
        return ticks / TicksPerSecond;
    }

    /// <summary>The parent of a process, or null when it cannot be seen from here.</summary>
    public static int? Parent(int pid) => StatFields(pid) is { } fields ? int.Parse(fields[1], CultureInfo.InvariantCulture) : null;

    /// <summary>
    /// The first process below <paramref name="root"/> (or the root itself) running <paramref name="program"/> with
    /// <paramref name="marker"/> on its command line: the launcher's own command line names it too.
    /// </summary>
    public static int? FindDescendant(int root, string program, string marker)
    {
        var pending = new Queue<int>([root]);
        var parents = AllParents();
        while (pending.Count > 0)
        {
            var pid = pending.Dequeue();
            if (Read($"/proc/{pid}/comm").Trim() == program && Read($"/proc/{pid}/cmdline").Contains(marker, StringComparison.Ordinal))
                return pid;
            foreach (var (child, parent) in parents)
                if (parent == pid)
                    pending.Enqueue(child);
        }
        return null;
    }

    private static List<(int Pid, int Parent)> AllParents()
    {
        var list = new List<(int, int)>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid) || StatFields(pid) is not { } fields)
                continue;
            list.Add((pid, int.Parse(fields[1], CultureInfo.InvariantCulture)));
        }
        return list;
    }

    private static string[]? StatFields(int pid)
    {
        try
        {
            var line = File.ReadAllText($"/proc/{pid}/stat");
            return line[(line.LastIndexOf(')') + 2)..].Split(' ');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string Read(string file)
    {
        try
        {
            return File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }
}
