/*
 * Checks the headless host's log capture, fixed-step clock and waiting, along with seeded random
 * draws, picture size detection, PNG encoding and several hosts stepped together. Time in these
 * tests is engine time that moves only as frames are run, so results depend on frame counts and
 * not on the machine's speed. Every host is disposed by the test that made it.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.Engine;

public class HostTests
{
    [Fact]
    public void EachHostCapturesTheLinesWrittenWhileItRuns()
    {
        using var first = new HeadlessHost();
        using var second = new HeadlessHost();
        // Log.Write names no host, so each line must land in the log of the host whose frame is
        // running it.
        first.Engine.MainThread.Post(() => Log.Write("from first"));
        second.Engine.MainThread.Post(() => Log.Write("from second"));

        first.RunFrames(1);
        second.RunFrames(1);

        Assert.Equal(["from first"], first.Log.Lines);
        Assert.Equal(["from second"], second.Log.Lines);
    }

    [Fact]
    public void AdvanceRunsWholeFixedStepsAndCarriesTheRest()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameStep = 0.25f });
        host.Advance(1f);
        Assert.Equal(4, host.Frames);
        // 0.1 is less than one step of 0.25, so it runs no frame; the following 0.15 completes the
        // step and gives the fifth.
        host.Advance(0.1f);
        host.Advance(0.15f);
        Assert.Equal(5, host.Frames);
        Assert.Equal(1.25f, host.Engine.Time.Now, 4);
        Assert.Equal(new DateTime(2025, 1, 1, 12, 0, 1, 250, DateTimeKind.Utc), host.Engine.Time.UtcNow);
    }

    [Fact]
    public async Task AcceleratedRunWaitsForAnAnswerFromAnotherThread()
    {
        using var host = new HeadlessHost();
        string? answer = null;
        var queue = host.Engine.MainThread;
        _ = Task.Run(async () =>
        {
            await Task.Delay(50);
            // The answer is posted to the queue instead of being set here, so it is only seen once
            // the host runs a frame.
            queue.Post(() => answer = "pong");
        });

        // The 600 seconds are a limit for a failed run; the wait ends as soon as the condition
        // holds.
        var done = await host.RunUntilAsync(() => answer != null, maxSeconds: 600, framesPerTick: 2);

        Assert.True(done);
        Assert.Equal("pong", answer);
    }

    [Fact]
    public void SameSeedSameDraws()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        // The upper bound is exclusive: Range(1, 7) gives 1 to 6, like a die, and 50 draws from
        // this seed show all six.
        var draws = Enumerable.Range(0, 50).Select(_ => a.Range(1, 7)).ToArray();
        Assert.Equal(draws, Enumerable.Range(0, 50).Select(_ => b.Range(1, 7)));
        Assert.All(draws, d => Assert.InRange(d, 1, 6));
        Assert.Equal(6, draws.Distinct().Count());
    }

    // Columns: bytes given, expected width, height and file type ("" = refused).
    [Theory]
    [InlineData("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNkYPhfDwAChwGA60e6kgAAAABJRU5ErkJggg==", 1, 1, ".png")]
    [InlineData("/9j/4AAQSkZJRgABAQAAAQABAAD/2wAEAAD/wAARCAACAAMDASIAAhEBAxEB/9k=", 3, 2, ".jpg")]
    [InlineData("R0lGODlhAQABAIAAAAAAAP///yH5BAEAAAAALAAAAAABAAEAAAIBRAA7", 0, 0, "")]
    [InlineData("/9j/", 0, 0, "")]
    public void DownloadedPicturesKnowTheirSizeAndFormat(string base64, int width, int height, string fileType)
    {
        var picture = Picture.FromImageBytes(Convert.FromBase64String(base64));
        // A refused picture is null and counts as size 0 with an empty type, so refused rows share
        // these checks.
        Assert.Equal(width, picture?.Width ?? 0);
        Assert.Equal(height, picture?.Height ?? 0);
        Assert.Equal(fileType, picture?.FileType ?? "");
    }
}

public class PngTests
{
    [Fact]
    public void EncodedPixelsDecodeToTheSamePixels()
    {
        var rgba = new byte[3 * 2 * 4];
        // The highest value is 23 * 10 = 230, which still fits in a byte, so all the bytes differ.
        for (var i = 0; i < rgba.Length; i++)
            rgba[i] = (byte)(i * 10);

        var png = Png.Encode(3, 2, rgba);

        var picture = Picture.FromPng(png)!;
        Assert.Equal((3, 2), (picture.Width, picture.Height));
        var decoded = Kestrune.Tests.Desktop.PngImage.Decode(png);
        // Pixel (1, 0) starts at byte 4, hence 40 to 70; pixel (2, 1) starts at (1 * 3 + 2) * 4 =
        // 20, hence 200 to 230.
        Assert.Equal(((byte)40, (byte)50, (byte)60, (byte)70), decoded[1, 0]);
        Assert.Equal(((byte)200, (byte)210, (byte)220, (byte)230), decoded[2, 1]);
    }
}

public class TogetherTests
{
    [Fact]
    public async Task SeveralHostsStepTogetherEachWithItsOwnEngineAndContext()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        var seen = new List<string>();
        // Each callback notes whether its own engine or context is current, which would fail if
        // stepping one host left another's in place.
        a.Engine.Scheduler.Invoke(a, "a", 1f, () => seen.Add(GameEngine.Current == a.Engine ? "a on a" : "a elsewhere"));
        b.Engine.Scheduler.Invoke(b, "b", 2f, () => seen.Add(EngineContext.Current == b.Engine.Context ? "b on b" : "b elsewhere"));

        var done = await HeadlessHost.RunTogetherUntilAsync([a, b], () => seen.Count == 2, maxSeconds: 10, framesPerTick: 10);

        Assert.True(done);
        Assert.Equal(["a on a", "b on b"], seen);
        // The condition turns true at about 2 seconds; the upper bound leaves room for the
        // remaining frames of a 10-frame tick.
        Assert.InRange(b.Engine.Time.Now, 2f, 2.2f);
    }
}
