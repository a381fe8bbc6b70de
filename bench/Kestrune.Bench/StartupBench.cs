using System.Diagnostics;
using System.Globalization;

namespace Kestrune.Bench;

/// <summary>
/// Launches the desktop client headless N times (each with a fresh data folder, so each starts its own embedded
/// server, creates its database and a guest account) and times each launch until the client reports the menu.
/// With --returning, one data folder is kept: after the first launch the stored guest login runs from the splash.
/// </summary>
public static class StartupBench
{
    private const string MenuLine = "Autoplay: menu reached";
    private static readonly TimeSpan RunTimeout = TimeSpan.FromMinutes(2);

    public static async Task<int> RunAsync(string[] args)
    {
        var runs = 5;
        var returning = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--runs" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n is >= 1 and <= 100:
                    runs = n;
                    i++;
                    break;
                case "--returning":
                    returning = true;
                    break;
                default:
                    Console.Error.WriteLine("usage: Kestrune.Bench startup [--runs N (1-100, default 5)] [--returning]");
                    return 2;
            }
        }

        var dll = DesktopDll();
        if (dll is null)
            return 1;
        var keptFolder = returning ? NewFolder() : null;
        if (keptFolder is not null)
        {
            Console.WriteLine("first launch (creates the account, not counted)");
            if (await LaunchAsync(dll, keptFolder) is null)
                return 1;
        }
        var times = new List<double>();
        for (var r = 0; r < runs; r++)
        {
            var folder = keptFolder ?? NewFolder();
            var seconds = await LaunchAsync(dll, folder);
            if (keptFolder is null)
                TryDelete(folder);
            if (seconds is null)
                return 1;
            times.Add(seconds.Value);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"run {r + 1}: menu after {seconds:0.000} s"));
        }
        if (keptFolder is not null)
            TryDelete(keptFolder);
        times.Sort();
        var median = times.Count % 2 == 1 ? times[times.Count / 2] : (times[times.Count / 2 - 1] + times[times.Count / 2]) / 2;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup menu_s_median={median:0.000} menu_s_max={times[^1]:0.000}"));
        return 0;
    }

    /// <summary>Seconds from launch to the menu line, or null (with the reason printed) when the run failed.</summary>
    private static async Task<double?> LaunchAsync(string dll, string dataDir)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--headless", "--autoplay", "--exit-at-menu", "--data-dir", dataDir })
            start.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        double? seconds = null;
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(RunTimeout);
        try
        {
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
                if (seconds is null && line.Contains(MenuLine, StringComparison.Ordinal))
                    seconds = clock.Elapsed.TotalSeconds;
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Console.Error.WriteLine($"the client did not finish within {RunTimeout.TotalMinutes} minutes");
            return null;
        }
        if (process.ExitCode != 0 || seconds is null)
        {
            Console.Error.WriteLine($"the client exited with {process.ExitCode} before reaching the menu; see {dataDir}/kestrune.log");
            Console.Error.WriteLine(await stderr);
            return null;
        }
        return seconds;
    }

    // The desktop built in the bench's own configuration, built here first when it is missing.
    private static string? DesktopDll()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var (tfm, configuration) = (here.Name, here.Parent!.Name);
        var root = here;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Kestrune.sln")))
            root = root.Parent;
        if (root is null)
        {
            Console.Error.WriteLine("Kestrune.sln not found above " + AppContext.BaseDirectory);
            return null;
        }
        var project = Path.Combine(root.FullName, "src", "Kestrune.Desktop");
        var dll = Path.Combine(project, "bin", configuration, tfm, "Kestrune.Desktop.dll");
        var build = Process.Start(new ProcessStartInfo("dotnet", ["build", "-c", configuration, "--nologo", "-v", "q", project]))!;
        build.WaitForExit();
        if (build.ExitCode == 0 && File.Exists(dll))
            return dll;
        Console.Error.WriteLine("could not build " + project);
        return null;
    }

    private static string NewFolder() => Directory.CreateTempSubdirectory("kestrune-startup-").FullName;

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A folder left in the temp directory costs nothing.
        }
    }
}
