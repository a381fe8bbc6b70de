/*
 * Checks the headless share sheet and device, real web requests and the separation of services
 * between engine contexts. Calls made by a test only queue their answers; callbacks run when the
 * host steps its frames, which is why the tests look at empty lists first and step afterwards.
 * Canned answers need one frame, while real requests are stepped until all their answers are in.
 */
using System.Text;
using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Tests.Engine;

public sealed class DeviceTests : IDisposable
{
    /// <summary>
    /// Only a unique path is made up here; no directory is created, so Dispose has to check that it
    /// exists.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-device-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void TheHeadlessShareSheetAnswersAtTheNextFrameLikeTheRealOne()
    {
        var sheet = new HeadlessShareSheet(_host.Engine.MainThread);
        var outcomes = new List<string>();

        sheet.ShareText("room 12345678", r => outcomes.Add("text " + r.Outcome));
        sheet.ShareFile("/tmp/shot.png", "subject", "text", r => outcomes.Add("file " + r.Outcome));
        // Nothing may be reported from inside the call itself, so callers can rely on the callback
        // coming later.
        Assert.Empty(outcomes);

        _host.RunFrames(1);

        Assert.Equal(["text Shared", "file Shared"], outcomes);
        Assert.Equal(2, sheet.Shares.Count);
    }

    [Fact]
    public void CannedAnswersArriveOnTheMainThreadAtTheNextFrameAndUnknownAddressesFail()
    {
        var device = new HeadlessDevice(_host.Engine.MainThread, _dir);
        device.SetTextAnswer("https://ads.example/house.json", "{\"ads\":[]}");
        // Three bytes that are no picture: the address is known, but the answer must still reach
        // the error callback.
        device.SetPictureAnswer("https://img.example/not-a-png", [1, 2, 3]);
        var results = new List<string>();

        device.GetText("https://ads.example/house.json", t => results.Add("text " + t), e => results.Add("error " + e));
        device.GetText("https://elsewhere.example/", t => results.Add("text " + t), _ => results.Add("offline"));
        device.GetPicture("https://img.example/not-a-png", _ => results.Add("picture"), _ => results.Add("not a png"));
        Assert.Empty(results);

        _host.RunFrames(1);

        Assert.Equal(["text {\"ads\":[]}", "offline", "not a png"], results);
        // Addresses that failed are recorded as well as those that were answered.
        Assert.Equal(3, device.RequestedUrls.Count);
        Assert.True(Directory.Exists(device.TemporaryCachePath));
    }

    [Fact]
    public async Task RealWebRequestsDeliverTextPicturesAndErrorsThroughTheQueue()
    {
        using var server = new TinyHttpServer();
        server.Routes["/hello"] = (200, Encoding.UTF8.GetBytes("hello"));
        // 2 x 2 pixels at 4 bytes each make the 16 bytes.
        server.Routes["/avatar.png"] = (200, Png.Encode(2, 2, new byte[16]));
        using var web = new HttpWebRequests(_host.Engine.MainThread);
        var device = new HeadlessDevice(_host.Engine.MainThread, _dir, web: web);
        var results = new List<string>();

        device.GetText(server.Url("/hello"), t => results.Add("text " + t), e => results.Add("error " + e));
        device.GetPicture(server.Url("/avatar.png"), p => results.Add($"picture {p.Width}x{p.Height}"), e => results.Add("error " + e));
        device.GetText(server.Url("/missing"), _ => results.Add("text"), e => results.Add("error " + e));
        // A file address must end in the error callback, not in the file's text.
        device.GetText("file:///etc/passwd", _ => results.Add("text"), _ => results.Add("refused"));

        // Waits for four results, one per request. They may finish in any order, so the checks
        // below use Contains instead of comparing the list.
        Assert.True(await _host.RunUntilAsync(() => results.Count == 4, maxSeconds: 600));
        Assert.Contains("text hello", results);
        Assert.Contains("picture 2x2", results);
        Assert.Contains("error HTTP 404 Not Found", results);
        Assert.Contains("refused", results);
    }
}

public sealed class ServiceContextTests
{
    [Fact]
    public void AnEngineNeverReachesAServiceSetOnAnotherContext()
    {
        // This host only lends its main thread queue to the share sheet; the service itself is set
        // on the default context.
        using var other = new HeadlessHost();
        var share = new HeadlessShareSheet(other.Engine.MainThread);
        using (EngineContext.Default.Enter())
            Services.Share = share;
        try
        {
            using var host = new HeadlessHost();
            using (host.Engine.Context.Enter())
            {
                // The new host's context must not fall back to the default one, and the error has
                // to name the missing service.
                Assert.False(Services.Has<IShareSheet>());
                var missing = Assert.Throws<InvalidOperationException>(() => Services.Share);
                Assert.Contains("share sheet", missing.Message);
            }
        }
        finally
        {
            // The default context outlives this test, so the service is removed even when an
            // assertion fails.
            EngineContext.Default.Set<IShareSheet>(null);
        }
    }
}
