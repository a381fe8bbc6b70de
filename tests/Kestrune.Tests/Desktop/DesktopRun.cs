using System.Diagnostics;

namespace Kestrune.Tests.Desktop;

/// <summary>What one run of the desktop executable left behind.</summary>
public sealed record DesktopResult(int ExitCode, string Output, string Errors);

/// <summary>Runs the built desktop executable (Kestrune.Desktop.dll) as the player would, optionally under xvfb-run.</summary>
public static class DesktopRun
{
    // A hung window must fail the test, not hold the run for ever; software GL needs a while for its first frame.
    private static readonly TimeSpan DefaultTimeout = TimeSpan.FromMinutes(2);

    public static bool XvfbAvailable => FindOnPath("xvfb-run") != null;

    public static string DesktopDll
    {
        get
        {
            // The test assembly lives in tests/Kestrune.Tests/bin/<Configuration>/<tfm>/; the desktop in the same
            // configuration under src/Kestrune.Desktop/bin (built through the test project's reference to it).
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var tfm = here.Name;
            var configuration = here.Parent!.Name;
            var root = here;
            while (root != null && !File.Exists(Path.Combine(root.FullName, "Kestrune.sln")))
                root = root.Parent;
            if (root == null)
                throw new InvalidOperationException($"No Kestrune.sln above {AppContext.BaseDirectory}.");
            var dll = Path.Combine(root.FullName, "src", "Kestrune.Desktop", "bin", configuration, tfm, "Kestrune.Desktop.dll");
            return File.Exists(dll) ? dll : throw new FileNotFoundException($"The desktop is not built: {dll}");
        }
    }

    /// <summary>Runs the desktop with <paramref name="args"/>; under a virtual display when <paramref name="window"/>.</summary>
    public static DesktopResult Run(bool window, params string[] args) => Run(window, DefaultTimeout, "1280x720x24", args);

    /// <summary>
    /// Runs the desktop, killed after <paramref name="timeout"/>; <paramref name="screen"/> is the virtual display's
    /// size and depth ("1920x1080x24").
    /// </summary>
    public static DesktopResult Run(bool window, TimeSpan timeout, string screen, params string[] args)
    {
        // Two xvfb-run -a started at the same moment (tests run in parallel) can pick the same display number;
        // the loser fails at once with this message, and simply tries again.
        for (var attempt = 1; ; attempt++)
        {
            var result = RunOnce(window, timeout, screen, args);
            if (!window || attempt == 3 || !result.Errors.Contains("Xvfb failed to start", StringComparison.Ordinal))
                return result;
        }
    }

    private static DesktopResult RunOnce(bool window, TimeSpan timeout, string screen, string[] args)
    {
        // dotnet test tells its children which dotnet runs them; a plain "dotnet" on PATH is the fallback.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (window)
        {
            var xvfb = FindOnPath("xvfb-run") ?? throw new InvalidOperationException(
                "xvfb-run is missing, but CI is set: the CI script must install xvfb and xauth.");
            start.FileName = xvfb;
            foreach (var a in new[] { "-a", "-s", "-screen 0 " + screen, dotnet })
                start.ArgumentList.Add(a);
        }
        else
            start.FileName = dotnet;
        start.ArgumentList.Add(DesktopDll);
        foreach (var a in args)
            start.ArgumentList.Add(a);

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The desktop did not exit within {timeout}: {string.Join(' ', args)}");
        }
        process.WaitForExit();
        return new DesktopResult(process.ExitCode, output.GetAwaiter().GetResult(), errors.GetAwaiter().GetResult());
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);
}
