using System.Diagnostics;
using System.Globalization;
using Kestrune.Server;

namespace Kestrune.Bench;

/// <summary>
/// Launches the desktop client headless N times (each with a fresh data folder, so each starts its own embedded
/// server, creates its database and a guest account) and times each launch until the client reports the menu.
/// With --returning, one data folder is kept: after the first launch the stored guest login runs from the splash.
/// The baseline, in the same run, is the same launches against a server already running in this process
/// (--server): what the client alone costs, so the difference is the embedded server's start.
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

        var serverDir = NewFolder();
        var server = ServerHost.Build(["--urls=http://127.0.0.1:0", $"--Server:DataDir={serverDir}", "--Logging:LogLevel:Default=Warning"]);
        await ServerHost.StartAsync(server);
        List<double>? baseline;
        try
        {
            Console.WriteLine("baseline: a server already running");
            baseline = await SeriesAsync(dll, runs, returning, ["--server", server.Urls.First()]);
        }
        finally
        {
            await server.StopAsync();
            await server.DisposeAsync();
            TryDelete(serverDir);
        }
        Console.WriteLine("embedded server (the default)");
        var times = baseline is null ? null : await SeriesAsync(dll, runs, returning, []);
        if (baseline is null || times is null)
            return 1;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"baseline menu_s_median={Median(baseline):0.000} menu_s_max={baseline[^1]:0.000}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup menu_s_median={Median(times):0.000} menu_s_max={times[^1]:0.000}"));
        return 0;
    }

    /// <summary>The sorted launch times of one series, or null when a launch failed.</summary>
    private static async Task<List<double>?> SeriesAsync(string dll, int runs, bool returning, string[] extra)
    {
        var keptFolder = returning ? NewFolder() : null;
        try
        {
            if (keptFolder is not null)
            {
                Console.WriteLine("first launch (creates the account, not counted)");
                if (await LaunchAsync(dll, keptFolder, extra) is null)
                    return null;
            }
            var times = new List<double>();
            for (var r = 0; r < runs; r++)
            {
                var folder = keptFolder ?? NewFolder();
                var seconds = await LaunchAsync(dll, folder, extra);
                if (keptFolder is null)
                    TryDelete(folder);
                if (seconds is null)
                    return null;
                times.Add(seconds.Value);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"run {r + 1}: menu after {seconds:0.000} s"));
            }
            times.Sort();
            return times;
        }
        finally
        {
            if (keptFolder is not null)
                TryDelete(keptFolder);
        }
    }

    private static double Median(List<double> sorted) =>
        sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;

    /// <summary>Seconds from launch to the menu line, or null (with the reason printed) when the run failed.</summary>
    private static async Task<double?> LaunchAsync(string dll, string dataDir, string[] extra)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--headless", "--autoplay", "--exit-at-menu", "--data-dir", dataDir }.Concat(extra))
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
    internal static string? DesktopDll()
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
