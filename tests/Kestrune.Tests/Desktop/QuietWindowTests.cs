namespace Kestrune.Tests.Desktop;

/// <summary>
/// The real window's ways of saving work: its wait for events wakes for posts, and frames painted only where they
/// changed add up to the whole picture.
/// </summary>
public sealed class QuietWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrune-quiet-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [XvfbFact]
    public void APostFromAnotherThreadEndsTheWindowsWaitForEvents()
    {
        var result = DesktopRun.Run(window: true, "--wake-check");

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Errors}");
        Assert.Contains("Woken by a post", result.Output);
    }

    [XvfbTheory]
    [InlineData("RedrawCheck")]
    [InlineData("MenuScene")]
    // Pawns and dice on the move: frames where more than decoration changed, painted where objects changed.
    [InlineData("MatchDemo4")]
    public void FramesPaintedInPartsLookLikeTheFrameDrawnWhole(string scene)
    {
        string shown = Path.Combine(_dir, "shown.png"), whole = Path.Combine(_dir, "whole.png"), data = Path.Combine(_dir, "data");
        // Objects and decoration that hop, shrink, vanish and change text, under and over still parts: by the last
        // frame many have been painted only where something changed.
        var result = DesktopRun.Run(window: true, "--scene", scene, "--frames", "150", "--data-dir", data,
            "--screenshot", shown, "--screenshot-window", "--screenshot-redrawn", whole);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Errors}");
        Assert.Contains("Decoration frames are painted and shown in parts", File.ReadAllText(Path.Combine(data, "kestrune.log")));
        var a = PngImage.Decode(File.ReadAllBytes(shown));
        var b = PngImage.Decode(File.ReadAllBytes(whole));
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var worst = 0;
        var off = 0;
        for (var y = 0; y < a.Height; y++)
        for (var x = 0; x < a.Width; x++)
        {
            var (p, q) = (a[x, y], b[x, y]);
            var d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
            worst = Math.Max(worst, d);
            if (d > 8)
                off++;
        }
        Assert.True(off == 0, $"{off} pixels differ by more than 8 (worst {worst})");
    }
}
