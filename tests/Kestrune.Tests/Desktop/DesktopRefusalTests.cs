/*
 * Runs the built desktop executable through DesktopRun and judges it by its exit code and its two
 * output streams. One test takes the display away; the other starts two headless copies on the
 * same data folder. Each test works in its own temporary folder, which Dispose deletes, so no
 * process may still be using it by then.
 */
namespace Kestrune.Tests.Desktop;

/// <summary>Starts the desktop cannot make: it says why and exits, and starts nothing on the way.</summary>
public sealed class DesktopRefusalTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrune-refusal-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string DataDir => Path.Combine(_dir, "data");

    // DISPLAY and WAYLAND_DISPLAY (null: unset), what the refusal says
    [Theory]
    [InlineData(null, null, "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    [InlineData(":4711", null, "the X display \":4711\" cannot be opened")]
    [InlineData(null, "wayland-0", "this Wayland session has no X display")]
    public void WithoutADisplayTheGameSaysSoAndExits(string? display, string? wayland, string reason)
    {
        // No virtual display is used, and null removes an inherited variable, so the display of
        // the machine running the tests cannot let the game start.
        var launch = new DesktopLaunch(Window: false) { Environment = { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland } };

        var result = DesktopRun.Run(launch, "--data-dir", DataDir);

        // Exit code 1, not a crash signal (128 + its number).
        Assert.True(result.ExitCode == 1, $"exit code {result.ExitCode}\n{result.Output}\n{result.Errors}");
        Assert.Contains("Kestrune needs a display to open its window: " + reason, result.Errors);
        Assert.Contains("--headless", result.Errors);
        // This text would show that the start went on past the display check.
        Assert.DoesNotContain("embedded game server", result.Output);
    }

    [Fact]
    public void ASecondCopyOnTheSameDataFolderSaysTheGameIsRunningAndExits()
    {
        // Start returns while the process runs; Run would wait for it to exit. Headless, so that
        // the folder is the only obstacle.
        using var first = DesktopRun.Start(new DesktopLaunch(Window: false), "--headless", "--data-dir", DataDir);
        try
        {
            // The first copy holds the folder once it logs its start.
            var line = first.StandardOutput.ReadLine();
            // ReadLine blocks until a line arrives and gives null if the process ends without one,
            // which fails here with a message.
            Assert.True(line?.Contains("Kestrune desktop starting") == true, $"the first copy said: {line}");

            // If the second copy kept running, Run would kill it after 60 seconds and throw.
            var second = DesktopRun.Run(new DesktopLaunch(Window: false) { Timeout = TimeSpan.FromSeconds(60) }, "--headless", "--data-dir", DataDir);

            Assert.True(second.ExitCode == 1, $"exit code {second.ExitCode}\n{second.Output}\n{second.Errors}");
            Assert.Contains("Kestrune is already running with the data folder " + DataDir, second.Errors);
            Assert.DoesNotContain("embedded game server", second.Output);
            Assert.False(first.HasExited, "the first copy stopped");
        }
        finally
        {
            // Disposing a Process does not stop it, so it is killed even after a failed assertion.
            // Waiting matters because the folder is deleted next.
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }
    }
}
