/*
 * Takes one ad of the server's interstitial network through load, show and close, against a server
 * that has a picture and one that has none. Each test starts its own client, gets an ad from
 * LoadAsync once that ad has reported something, and compares the callbacks noted in Events with
 * the exact list it expects. The second test then signs the same client up and opens the menu and
 * shop, because a failed load must also keep those placements quiet.
 */
using Kestrune.Ads;
using Kestrune.EndToEnd.Tests.Shop;
using Kestrune.Menu;
using Kestrune.Platform;

namespace Kestrune.EndToEnd.Tests.Ads;

/// <summary>The server's interstitial network loading over real HTTP from a server with and without its folder.</summary>
[Collection(AdsServers.Collection)]
public sealed class ServerInterstitialTests(AdsServers servers)
{
    private sealed class Events
    {
        /// <summary>
        /// Kept in the order raised, so comparing the whole list also catches a repeated or
        /// misplaced callback.
        /// </summary>
        public readonly List<string> Seen = [];
    }

    // One ad of the network, loaded until its first callback.
    private static async Task<(IInterstitialAd Ad, Events Events)> LoadAsync(GameClient client, Uri server)
    {
        var events = new Events();
        var ad = client.Read(() =>
        {
            var created = new ServerInterstitialNetwork(client.Host.Engine, server).Create("unit");
            // The handlers go on before Load, so even a callback raised during that call is noted.
            created.Loaded += () => events.Seen.Add("loaded");
            created.Failed += message => events.Seen.Add("failed: " + message);
            created.Closed += () => events.Seen.Add("closed");
            created.Load();
            return created;
        });
        // A failure ends the wait as well as a success; which of them came is for the test to
        // judge.
        await ClientRun.UntilAsync([client], () => events.Seen.Count > 0, "the interstitial's load", 60);
        return (ad, events);
    }

    [Fact]
    public async Task From_the_configured_server_it_loads_the_listed_picture_shows_it_and_reports_the_close()
    {
        using var client = AdsClient.Start(servers.Configured.BaseAddress, seed: 402);
        var (ad, events) = await LoadAsync(client, servers.Configured.BaseAddress);

        Assert.Equal(["loaded"], events.Seen);
        Assert.True(client.Read(() => ad.IsReady));
        client.Do(ad.Show);
        Assert.Equal(await File.ReadAllBytesAsync(servers.InterstitialPicture), AdsClient.Shown(client)?.Bytes);
        // Showing uses the loaded ad up, so it stops being ready while still on screen.
        Assert.False(client.Read(() => ad.IsReady));

        AdsClient.Tap(client, AdScreen.ObjectName, "CloseButton");
        client.Host.RunFrames(2);
        Assert.Null(AdsClient.Shown(client));
        Assert.Equal(["loaded", "closed"], events.Seen);
    }

    [Fact]
    public async Task From_a_server_without_interstitials_the_load_fails_and_no_placement_shows_anything()
    {
        using var client = AdsClient.Start(servers.Plain.BaseAddress, seed: 403);
        var (ad, events) = await LoadAsync(client, servers.Plain.BaseAddress);

        Assert.Equal(["failed: HTTP 404 Not Found"], events.Seen);
        // Showing an ad that failed to load must not even create the screen object.
        client.Do(ad.Show);
        Assert.Null(client.Read(() => client.Host.Engine.Find(AdScreen.ObjectName)));

        // The whole start-up against that server: its network fails too, so the menu's placements stay silent.
        client.SignUp("NoAds");
        await ClientRun.UntilAsync([client], () => client.Connected, "the player's sign-up", 60);
        client.Do(() => client.Host.Engine.CreateObject(DialogGUIController.ObjectName).AddComponent<DialogGUIController>());
        // Without this wait the checks below could pass merely because the start-up's load had not
        // been answered yet.
        await ClientRun.UntilAsync([client], () => client.Host.Log.Lines.Any(l => l.Contains("Server interstitial failed", StringComparison.Ordinal)),
            "the start-up's interstitial failed", 60);
        ShopPurchaseTests.OpenMenu(client);
        ShopPurchaseTests.Tap(client, "ShopButton");
        // Three seconds of game time give a late ad the chance to appear.
        client.Host.Advance(3f);
        Assert.Null(client.Read(() => client.Host.Engine.Find(AdScreen.ObjectName)));
        Assert.Equal(0, client.Read(() => AdsManager.adsScript!.showAttempts));
    }
}
