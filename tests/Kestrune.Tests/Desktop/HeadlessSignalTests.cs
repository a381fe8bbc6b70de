using System.Diagnostics;

namespace Kestrune.Tests.Desktop;

/// <summary>
/// A polite kill of a headless run ends it the way quitting does. Before, the built-in server's host took the signal
/// for itself and stopped, while the game went on being refused by it and logging in again without end.
/// </summary>
public sealed class HeadlessSignalTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrune-signal-").FullName;

    [Fact]
    public async Task SigtermEndsAHeadlessRunAndItsServerTogether()
    {
        using var game = DesktopRun.Start(new DesktopLaunch(Window: false), "--headless", "--data-dir", _dir);
        var errors = game.StandardError.ReadToEndAsync();
        try
        {
            string? line;
            while ((line = await game.StandardOutput.ReadLineAsync()) is not null && !line.Contains("Embedded game server ready", StringComparison.Ordinal))
            {
            }
            Assert.NotNull(line);
            using (var kill = Process.Start("kill", ["-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                await kill.WaitForExitAsync();

            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await game.WaitForExitAsync(patience.Token).ContinueWith(_ => { }, TaskScheduler.Default);
            Assert.True(game.HasExited, "the headless run went on after SIGTERM");
            Assert.Equal(0, game.ExitCode);
            var log = File.ReadAllText(Path.Combine(_dir, "kestrune.log"));
            Assert.Contains("Kestrune headless closed", log);
            Assert.DoesNotContain("Disconnected from photon", log);
        }
        finally
        {
            if (!game.HasExited)
                game.Kill(entireProcessTree: true);
            await errors.WaitAsync(TimeSpan.FromSeconds(5)).ContinueWith(_ => { }, TaskScheduler.Default);
        }
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
