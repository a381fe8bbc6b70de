namespace Kestrune.Tests.Desktop;

/// <summary>The renderer's test card, drawn once in the real window and read back pixel by pixel.</summary>
public sealed class RenderCheckTests(RenderCheckTests.Shot shot) : IClassFixture<RenderCheckTests.Shot>
{
    /// <summary>One run of the desktop on the test card, started by the first test that looks at it.</summary>
    public sealed class Shot : IDisposable
    {
        private readonly string _dir = Directory.CreateTempSubdirectory("kestrune-render-").FullName;
        private readonly Lazy<PngImage> _png;

        public Shot() => _png = new Lazy<PngImage>(Take);

        public PngImage Png => _png.Value;

        private PngImage Take()
        {
            var file = Path.Combine(_dir, "card.png");
            var result = DesktopRun.Run(window: true,
                "--scene", "RenderCheck", "--screenshot", file, "--frames", "3", "--data-dir", Path.Combine(_dir, "data"));
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Errors}");
            return PngImage.Decode(File.ReadAllBytes(file));
        }

        public void Dispose() => Directory.Delete(_dir, recursive: true);
    }

    // canvas x, y, expected red, green, blue, what the point shows (places as the test card lays them out)
    [XvfbTheory]
    [InlineData(200, 200, 255, 0, 0, "a horizontal fill shows its first half")]
    [InlineData(400, 200, 0, 0, 0, "a horizontal fill hides its second half")]
    [InlineData(800, 250, 0, 255, 0, "a vertical fill from the bottom shows the bottom")]
    [InlineData(800, 150, 0, 0, 0, "a vertical fill from the bottom hides the top")]
    [InlineData(1600, 200, 0, 0, 255, "a quarter pie clockwise from the top covers the top-right")]
    [InlineData(1400, 200, 0, 0, 0, "a quarter pie leaves the top-left")]
    [InlineData(1600, 400, 0, 0, 0, "a quarter pie leaves the bottom-right")]
    [InlineData(1235, 650, 0, 255, 255, "half a ring from the top shows its right side")]
    [InlineData(1065, 650, 0, 0, 0, "half a ring from the top leaves its left side")]
    [InlineData(1150, 650, 0, 0, 0, "a ring is hollow")]
    [InlineData(300, 575, 255, 255, 255, "a square turned 45 degrees reaches up to its corner")]
    [InlineData(215, 615, 0, 0, 0, "a square turned 45 degrees leaves its old corner")]
    [InlineData(700, 600, 255, 0, 0, "a stretched picture: top-left pixel")]
    [InlineData(900, 600, 0, 255, 0, "a stretched picture: top-right pixel")]
    [InlineData(700, 800, 0, 0, 255, "a stretched picture: bottom-left pixel")]
    [InlineData(900, 800, 255, 255, 255, "a stretched picture: bottom-right pixel")]
    [InlineData(1400, 700, 255, 255, 0, "a child inside its clipping parent shows")]
    [InlineData(1600, 700, 0, 0, 0, "a child outside its clipping parent is cut")]
    [InlineData(1820, 970, 0, 0, 0, "a hidden object is not drawn")]
    [InlineData(200, 950, 128, 128, 128, "half alpha over black is mid grey")]
    [InlineData(1120, 970, 255, 0, 0, "the earlier sibling shows where it is alone")]
    [InlineData(1200, 970, 0, 0, 255, "the later sibling covers the earlier one")]
    public void TestCardPixel(int x, int y, int r, int g, int b, string what)
    {
        var (pr, pg, pb, _) = shot.Png[x, y];
        // Filtering and blending may round a step or two; a wrong rule is off by far more.
        Assert.True(Math.Abs(pr - r) <= 12 && Math.Abs(pg - g) <= 12 && Math.Abs(pb - b) <= 12,
            $"{what}: ({x},{y}) is ({pr},{pg},{pb}), expected ({r},{g},{b})");
    }
}
