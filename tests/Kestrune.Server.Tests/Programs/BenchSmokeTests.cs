namespace Kestrune.Server.Tests.Programs;

/// <summary>Each bench mode, run briefly: a bench that no longer starts or finishes fails here rather than on the day it is needed.</summary>
public sealed class BenchSmokeTests
{
    // bench arguments, the start of the summary line it ends with
    [Theory]
    [InlineData("backend --clients 2 --seconds 1", "backend reads_per_s=")]
    [InlineData("realtime --rooms 1 --seconds 1 --warmup 1 --steps 1", "realtime delivered_pct=")]
    [InlineData("startup --runs 1", "startup menu_s_median=")]
    [InlineData("voice --rooms 1 --seconds 1 --warmup 1", "voice delivered_pct=")]
    [InlineData("capacity --clients 200 --steps 2 --seconds 2 --warmup 1 --per-process 100", "capacity clients=")]
    [InlineData("capacity --nodes 3 --clients 48 --steps 1 --seconds 2 --warmup 1", "capacity clients=")]
    public void BenchRunsToItsSummary(string arguments, string summary)
    {
        var result = BuiltProgram.Run("bench/Kestrune.Bench", TimeSpan.FromMinutes(4), arguments.Split(' '));

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.StartsWith(summary, result.LastLine);
    }

    [XvfbRunFact]
    public void ClientBenchRunsToItsSummary()
    {
        var result = BuiltProgram.Run("bench/Kestrune.Bench", TimeSpan.FromMinutes(4), "client", "--seconds", "1", "--warmup", "3");

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.StartsWith("client menu_cpu_ratio=", result.LastLine);
    }
}

/// <summary>A test that runs the desktop on a virtual display; skipped, saying why, where xvfb-run is missing.</summary>
public sealed class XvfbRunFactAttribute : FactAttribute
{
    public XvfbRunFactAttribute()
    {
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        if (!path.Any(dir => File.Exists(Path.Combine(dir, "xvfb-run"))))
            Skip = "xvfb-run is not installed (apt-get install xvfb xauth); the client bench needs it.";
    }
}
