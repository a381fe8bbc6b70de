using Kestrune.Ads;
using Kestrune.Menu;
using Kestrune.Scenes;
using Kestrune.EndToEnd.Tests.Shop;

namespace Kestrune.EndToEnd.Tests.Ads;

/// <summary>The menu's placements of a signed-up player against a real server that has house ads configured.</summary>
[Collection(AdsServers.Collection)]
public sealed class HouseAdTests(AdsServers servers)
{
    [Fact]
    public async Task Attempts_1_and_3_show_the_house_picture_the_server_served_and_attempt_2_its_interstitial()
    {
        using var player = AdsClient.Start(servers.Configured.BaseAddress, seed: 401);
        player.SignUp("AdWatcher");
        await ClientRun.UntilAsync([player], () => player.Connected, "the player's sign-up", 60);
        // The login scene's dialog holder brings the ads up; the menu comes once they have loaded.
        player.Do(() => player.Host.Engine.CreateObject(DialogGUIController.ObjectName).AddComponent<DialogGUIController>());
        await ClientRun.UntilAsync([player], () => AdsManager.adsScript is { loadedAdmob: true, www_image: not null },
            "the interstitial loaded and the house picture downloaded", 60);

        var house = await File.ReadAllBytesAsync(servers.HousePicture);
        var interstitial = await File.ReadAllBytesAsync(servers.InterstitialPicture);
        Assert.True(servers.Served($"ServerPlay/Android_PNG/Landscape/{AdsServers.HouseName}.png", house.Length));
        Assert.True(servers.Served("ads/interstitials/" + AdsServers.InterstitialName, interstitial.Length));

        // Attempt 1: the menu's entry.
        ShopPurchaseTests.OpenMenu(player);
        Assert.Equal(house, AdsClient.Shown(player)?.Bytes);
        Assert.Equal((640, 360), (AdsClient.Shown(player)!.Width, AdsClient.Shown(player)!.Height));
        // The close button waits 2 s, then takes the ad away.
        AdsClient.Tap(player, AdScreen.ObjectName, "CloseButton");
        Assert.NotNull(AdsClient.Shown(player));
        player.Host.Advance(2.1f);
        AdsClient.Tap(player, AdScreen.ObjectName, "CloseButton");
        Assert.Null(AdsClient.Shown(player));

        // Attempt 2: the shop's opening goes to the networks, the server's interstitial.
        ShopPurchaseTests.Tap(player, "ShopButton");
        Assert.Equal(interstitial, AdsClient.Shown(player)?.Bytes);
        AdsClient.Tap(player, AdScreen.ObjectName, "CloseButton");
        Assert.Null(AdsClient.Shown(player));

        // Attempt 3: the house ad again.
        AdsClient.Tap(player, ShopWindow.Name, "CloseButton");
        ShopPurchaseTests.Tap(player, "ShopButton");
        Assert.Equal(house, AdsClient.Shown(player)?.Bytes);
        Assert.Equal(3, player.Read(() => AdsManager.adsScript!.showAttempts));
    }
}
