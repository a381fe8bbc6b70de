using System.Diagnostics;
using System.Globalization;

namespace Kestrune.Bench;

/// <summary>
/// What the desktop client costs a player's machine: the client runs in a window on a virtual display with software
/// OpenGL, and its CPU seconds per second are measured on the menu, in a 4-seat match the bots play at speed, and at
/// a table waiting for the player's roll. The yardstick, in the same run and on the same driver, is a bare window
/// that only clears itself at the game's frame rate.
/// </summary>
public static class ClientBench
{
    private const string Usage = "usage: Kestrune.Bench client [--seconds N (1-120, default 10)] [--warmup N (0-120, default 8)]";

    private sealed record Phase(string Name, string[] Args);

    public static async Task<int> RunAsync(string[] args)
    {
        int seconds = 10, warmup = 8;
        for (var i = 0; i < args.Length; i++)
        {
            var ok = i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n is >= 0 and <= 120;
            switch (args[i])
            {
                case "--seconds" when ok && int.Parse(args[i + 1]) >= 1:
                    seconds = int.Parse(args[++i]);
                    break;
                case "--warmup" when ok:
                    warmup = int.Parse(args[++i]);
                    break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if (XvfbRun() is not { } xvfb)
        {
            Console.WriteLine("client skipped: xvfb-run is not installed (apt-get install xvfb xauth)");
            return 0;
        }
        if (StartupBench.DesktopDll() is not { } dll)
            return 1;

        Phase[] phases =
        [
            new("bare", ["--bare-window"]),
            new("menu", ["--scene", "MenuScene"]),
            new("match", ["--scene", "MatchDemo4"]),
            new("waiting", ["--scene", "OfflineGame"]),
        ];
        var cores = new Dictionary<string, double>();
        foreach (var phase in phases)
        {
            if (await MeasureAsync(xvfb, dll, phase, warmup, seconds) is not { } c)
                return 1;
            cores[phase.Name] = c;
            Console.WriteLine(Invariant($"{phase.Name}: {c:0.000} cores"));
        }
        var bare = Math.Max(cores["bare"], 0.001);
        Console.WriteLine(Invariant($"client waiting_cores={cores["waiting"]:0.000} match_cores={cores["match"]:0.000} bare_cores={cores["bare"]:0.000}"));
        Console.WriteLine(Invariant($"client menu_cpu_ratio={cores["menu"] / bare:0.00} match_cpu_ratio={cores["match"] / bare:0.00} menu_cores={cores["menu"]:0.000}"));
        return 0;
    }

    /// <summary>CPU seconds per wall second of the desktop process over <paramref name="seconds"/>, after a warm-up.</summary>
    private static async Task<double?> MeasureAsync(string xvfb, string dll, Phase phase, int warmup, int seconds)
    {
        var dataDir = Directory.CreateTempSubdirectory("kestrune-client-").FullName;
        var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The machine a player without a GPU driver has; also what makes drawing cost show.
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1080x24", "dotnet", dll, "--data-dir", dataDir }.Concat(phase.Args))
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(Math.Max(warmup, 1)));
            if (ProcessCpu.FindDescendant(process.Id, "dotnet", "Kestrune.Desktop.dll") is not { } pid || ProcessCpu.Seconds(pid) is not { } before)
            {
                Console.Error.WriteLine($"{phase.Name}: the client is not running");
                return null;
            }
            var clock = Stopwatch.StartNew();
            await Task.Delay(TimeSpan.FromSeconds(seconds));
            if (ProcessCpu.Seconds(pid) is not { } after)
            {
                Console.Error.WriteLine($"{phase.Name}: the client exited during the measurement");
                return null;
            }
            return (after - before) / clock.Elapsed.TotalSeconds;
        }
        finally
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            if (process.ExitCode is not (0 or 137 or -1))
                Console.Error.WriteLine(await output + await errors);
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
                // A folder left in the temp directory costs nothing.
            }
        }
    }

    private static string? XvfbRun() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "xvfb-run")).FirstOrDefault(File.Exists);

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
