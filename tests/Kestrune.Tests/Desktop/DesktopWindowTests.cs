namespace Kestrune.Tests.Desktop;

/// <summary>The real desktop executable: its command line, and its window on a virtual display.</summary>
public sealed class DesktopWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrune-desktop-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Screenshot => Path.Combine(_dir, "shot.png");
    private string DataDir => Path.Combine(_dir, "data");

    // option line, words the refusal must contain
    [Theory]
    [InlineData("--bogus", "Unknown option: --bogus")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames 0", "--frames wants a whole number")]
    [InlineData("--frames ten", "--frames wants a whole number")]
    [InlineData("--scene --frames 3", "--scene needs a value")]
    [InlineData("--screenshot .", "--screenshot wants a file")]
    public void BadOptionsAreRefusedWithExitCodeTwo(string line, string message)
    {
        var result = DesktopRun.Run(window: false, line.Split(' '));

        Assert.True(result.ExitCode == 2, $"exit code {result.ExitCode}\n{result.Output}\n{result.Errors}");
        Assert.Contains(message, result.Errors);
        Assert.Contains("Usage:", result.Errors);
    }

    [Fact]
    public void UnusableDataFolderIsRefusedBeforeAnyWindowOpens()
    {
        // A file where the data folder should be: nothing can be kept there.
        var file = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(file, "");

        var result = DesktopRun.Run(window: false, "--data-dir", Path.Combine(file, "data"));

        Assert.True(result.ExitCode == 2, $"exit code {result.ExitCode}\n{result.Output}\n{result.Errors}");
        Assert.Contains("could not use its data folder", result.Errors);
    }

    [XvfbFact]
    public void StartupScreenshotShowsTheTitleScreen()
    {
        var png = TakeScreenshot();

        Assert.Equal((1920, 1080), (png.Width, png.Height));
        // A gradient, four pawns and anti-aliased text give thousands of colours; a blank or flat frame a handful.
        Assert.True(ScreenshotProbe.DistinctColours(png) > 1000, "the screenshot looks blank");
        AssertTitleDrawn(png);
        Assert.Contains("Screenshot saved to " + Screenshot, Log);
    }

    [XvfbFact]
    public void UnknownSceneFallsBackToTheStartupScene()
    {
        var png = TakeScreenshot("--scene", "NoSuchScene");

        AssertTitleDrawn(png);
        Assert.Contains("Scene not found: NoSuchScene; opening Startup", Log);
    }

    [SoundFact]
    public void GeneratedToneLoadsAndPlaysOnTheNullSoundDevice()
    {
        // ALSA's null device: a sound output that accepts everything and plays nothing, on any machine.
        var home = Directory.CreateDirectory(Path.Combine(_dir, "home")).FullName;
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        var launch = new DesktopLaunch(Window: true) { Environment = { ["HOME"] = home } };

        var result = DesktopRun.Run(launch, "--scene", "RenderCheck", "--screenshot", Screenshot, "--frames", "30", "--data-dir", DataDir);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Errors}");
        Assert.Contains("Sound on", Log);
        Assert.DoesNotContain("Sound could not be loaded", Log);
        Assert.DoesNotContain(" failed: ", Log);
    }

    /// <summary>The log the run kept in its --data-dir.</summary>
    private string Log => File.ReadAllText(Path.Combine(DataDir, "kestrune.log"));

    private PngImage TakeScreenshot(params string[] extra)
    {
        var result = DesktopRun.Run(window: true,
            ["--screenshot", Screenshot, "--frames", "5", "--data-dir", DataDir, .. extra]);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Errors}");
        Assert.True(File.Exists(Screenshot), "no screenshot was written");
        return PngImage.Decode(File.ReadAllBytes(Screenshot));
    }

    /// <summary>The light title letters stand in the title band, and nowhere near the screen's corners.</summary>
    private static void AssertTitleDrawn(PngImage png)
    {
        var title = ScreenshotProbe.LightShare(png, ScreenshotProbe.TitleArea);
        Assert.True(title is > 0.03 and < 0.6, $"title area is {title:P1} light pixels");
        foreach (var corner in ScreenshotProbe.Corners)
            Assert.Equal(0, ScreenshotProbe.LightShare(png, corner));
    }
}
