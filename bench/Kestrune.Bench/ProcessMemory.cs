using System.Globalization;

namespace Kestrune.Bench;

/// <summary>Resident memory of Linux processes, read from /proc: the pages a process really holds.</summary>
public static class ProcessMemory
{
    /// <summary>The resident set of <paramref name="pid"/> in KiB, or 0 once it is gone.</summary>
    public static long RssKiB(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return 0;
    }
}
