using System.Diagnostics;

namespace Kestrune.Tests.Desktop;

/// <summary>What one run of the desktop executable left behind.</summary>
public sealed record DesktopResult(int ExitCode, string Output, string Errors);

/// <summary>How to start the desktop: in a window on a virtual display or not, with what limits and environment.</summary>
public sealed record DesktopLaunch(bool Window)
{
    // A hung window must fail the test, not hold the run for ever; software GL needs a while for its first frame.
    public TimeSpan Timeout { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>The virtual display's size and depth.</summary>
    public string Screen { get; init; } = "1280x720x24";

    /// <summary>A command the windowed desktop runs inside, on the virtual display (e.g. its own D-Bus session).</summary>
    public IReadOnlyList<string> Inside { get; init; } = [];

    /// <summary>Variables set (or replaced) in the desktop's environment; a null value removes the variable.</summary>
    public Dictionary<string, string?> Environment { get; init; } = [];
}

/// <summary>Runs the built desktop executable (Kestrune.Desktop.dll) as the player would, optionally under xvfb-run.</summary>
public static class DesktopRun
{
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
    public static DesktopResult Run(bool window, params string[] args) => Run(new DesktopLaunch(window), args);

    public static DesktopResult Run(DesktopLaunch launch, params string[] args)
    {
        // Two xvfb-run -a started at the same moment (tests run in parallel) can pick the same display number;
        // the loser fails at once with this message, and simply tries again.
        for (var attempt = 1; ; attempt++)
        {
            var result = RunOnce(launch, args);
            if (!launch.Window || attempt == 3 || !result.Errors.Contains("Xvfb failed to start", StringComparison.Ordinal))
                return result;
        }
    }

    /// <summary>Starts the desktop and leaves it running, its output redirected; the caller reads, waits or kills.</summary>
    public static Process Start(DesktopLaunch launch, params string[] args)
    {
        // dotnet test tells its children which dotnet runs them; a plain "dotnet" on PATH is the fallback.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in launch.Environment)
        {
            if (value is null)
                start.Environment.Remove(name);
            else
                start.Environment[name] = value;
        }
        if (launch.Window)
        {
            var xvfb = FindOnPath("xvfb-run") ?? throw new InvalidOperationException(
                "xvfb-run is missing, but CI is set: the CI script must install xvfb and xauth.");
            start.FileName = xvfb;
            foreach (var a in new[] { "-a", "-s", "-screen 0 " + launch.Screen }.Concat(launch.Inside).Append(dotnet))
                start.ArgumentList.Add(a);
        }
        else
            start.FileName = dotnet;
        start.ArgumentList.Add(DesktopDll);
        foreach (var a in args)
            start.ArgumentList.Add(a);

        return Process.Start(start)!;
    }

    private static DesktopResult RunOnce(DesktopLaunch launch, string[] args)
    {
        using var process = Start(launch, args);
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(launch.Timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The desktop did not exit within {launch.Timeout}: {string.Join(' ', args)}");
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
