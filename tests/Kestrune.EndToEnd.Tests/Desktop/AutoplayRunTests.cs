using System.Diagnostics;
using System.Text.RegularExpressions;
using Kestrune.Tests.Desktop;

namespace Kestrune.EndToEnd.Tests.Desktop;

/// <summary>
/// The whole road in the real window on a virtual display: the client logs in as a guest, plays a two-player game
/// against the bot through its own clicks and ends back in the menu, leaving a screenshot of every screen.
/// </summary>
public sealed partial class AutoplayRunTests : IDisposable
{
    // A whole game at the harness's pace (four times a player's) takes a few minutes under software GL; it gives up at ten.
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(12);

    private readonly string _dir = Directory.CreateTempSubdirectory("kestrune-autoplay-").FullName;

    [XvfbFact]
    public void Autoplay_PlaysAWholeGameAndReturnsToTheMenu()
    {
        var shots = Path.Combine(_dir, "shots");
        var (exitCode, output) = RunUnderXvfb("--data-dir", Path.Combine(_dir, "data"), "--autoplay", "--screenshots", shots);

        Assert.True(exitCode == 0, "exit code " + exitCode + "\n" + output + LogTail());
        foreach (var name in new[] { "01-login", "02-menu", "03-configuration", "04-waiting", "06-results", "07-menu-after" })
        {
            var png = PngImage.Decode(File.ReadAllBytes(Path.Combine(shots, name + ".png")));
            Assert.Equal((1920, 1080), (png.Width, png.Height));
        }
        var coins = CoinsLine().Match(File.ReadAllText(Path.Combine(_dir, "data", "kestrune.log")));
        Assert.True(coins.Success, "no coins line in the log");
        Assert.Equal("5000", coins.Groups[1].Value);
        Assert.NotEqual("5000", coins.Groups[2].Value);
    }

    // The terminal shows milestones only; when a run stalls, what the game logged says where.
    private string LogTail()
    {
        var log = Path.Combine(_dir, "data", "kestrune.log");
        return File.Exists(log) ? "\n--- last lines of kestrune.log ---\n" + string.Join('\n', File.ReadLines(log).TakeLast(120)) : "\n(no kestrune.log)";
    }

    [GeneratedRegex(@"Autoplay: back in the menu, coins (\d+) -> (\d+)")]
    private static partial Regex CoinsLine();

    private static (int ExitCode, string Output) RunUnderXvfb(params string[] args)
    {
        var start = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        string[] line = ["-a", "-s", "-screen 0 1920x1080x24", dotnet, DesktopRun.DesktopDll, .. args];
        foreach (var a in line)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The autoplay did not end within " + Timeout);
        }
        process.WaitForExit();
        return (process.ExitCode, output.GetAwaiter().GetResult() + errors.GetAwaiter().GetResult());
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
