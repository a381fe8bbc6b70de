using Kestrune.Engine;
using Kestrune.Server.Tests.Backend;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;

namespace Kestrune.EndToEnd.Tests.Ads;

/// <summary>
/// Two real servers on loopback: one with an operator's house ad (attempts 1-3) and interstitial folder, each holding
/// a picture made for the run, its log kept; one with no ads configured.
/// </summary>
public sealed class AdsServers : IAsyncLifetime
{
    public const string Collection = "ads servers";
    public const string HouseName = "com.kestrune.rally";
    public const string InterstitialName = "spring-sale.png";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrune-e2e-ads-" + Guid.NewGuid().ToString("N"));

    public LogCapture Log { get; } = new();
    public LoopbackGameServer Configured { get; private set; } = null!;
    public LoopbackGameServer Plain { get; } = new();

    /// <summary>The file the configured server hands out as the landscape house picture.</summary>
    public string HousePicture => Path.Combine(_root, "house", "Landscape", HouseName + ".png");

    public string InterstitialPicture => Path.Combine(_root, "interstitials", InterstitialName);

    public async Task InitializeAsync()
    {
        // Sizes of their own, so a picture shown can only have come from these files.
        await Write(HousePicture, Picture.Solid(640, 360, new Color(30, 140, 220)));
        await Write(InterstitialPicture, Picture.Solid(480, 320, new Color(220, 90, 40)));
        Configured = new LoopbackGameServer
        {
            Settings =
            [
                $"--Ads:HouseName={HouseName}", "--Ads:HouseAttempts=1-3", $"--Ads:HouseFolder={Path.Combine(_root, "house")}",
                $"--Ads:InterstitialFolder={Path.GetDirectoryName(InterstitialPicture)}",
                // The host's "Request finished" lines name each GET with its status and length.
                "--Logging:LogLevel:Microsoft.AspNetCore.Hosting.Diagnostics=Information",
            ],
            Configure = builder => builder.Logging.AddProvider(Log),
        };
        await Configured.InitializeAsync();
        await Plain.InitializeAsync();
    }

    /// <summary>Whether the configured server logged a GET of <paramref name="path"/> answered 200 with <paramref name="length"/> bytes.</summary>
    public bool Served(string path, long length) => Log.Lines.Any(line =>
        line.Contains("Request finished", StringComparison.Ordinal)
        && line.Contains(" GET " + new Uri(Configured.BaseAddress, path) + " - 200 " + length + " ", StringComparison.Ordinal));

    private static async Task Write(string path, Picture picture)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        await File.WriteAllBytesAsync(path, Png.Encode(picture));
    }

    public async Task DisposeAsync()
    {
        await Configured.DisposeAsync();
        await Plain.DisposeAsync();
        Directory.Delete(_root, recursive: true);
    }
}

[CollectionDefinition(AdsServers.Collection)]
public sealed class AdsServersCollection : ICollectionFixture<AdsServers>;

/// <summary>A game client whose device fetches over real HTTP, with the ads of <paramref name="server"/> set up.</summary>
internal static class AdsClient
{
    public static GameClient Start(Uri server, int seed) => new(server, ClientRoad.Match, TimePolicy.Accelerated, seed, install: () =>
    {
        var main = GameEngine.Current!.MainThread;
        Kestrune.Platform.Services.Device = new Kestrune.Platform.HeadlessDevice(main,
            Path.Combine(Path.GetTempPath(), "kestrune-e2e-ads-device-" + seed), web: new HttpWebRequests(main));
        Kestrune.Platform.Services.Ads = new Kestrune.Platform.AdsSetup(server, TestMode: false);
    });

    /// <summary>The ad screen's picture, or null while it is hidden or shows its card.</summary>
    public static Picture? Shown(GameClient client) => client.Read(() =>
        client.Host.Engine.Find(Kestrune.Ads.AdScreen.ObjectName) is { ActiveSelf: true } screen
        && screen.FindInChildren("Picture") is { ActiveSelf: true } picture
            ? picture.GetComponent<Kestrune.Engine.UI.Image>()!.Picture
            : null);

    /// <summary>Taps a control inside <paramref name="window"/> (names repeat across windows).</summary>
    public static void Tap(GameClient client, string window, string name) =>
        client.Do(() => client.Host.Click(client.Host.Engine.Find(window)!.FindInChildren(name)!));
}
