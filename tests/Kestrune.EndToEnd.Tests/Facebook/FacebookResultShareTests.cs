using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.EndToEnd.Tests.Matchmaking;
using Kestrune.Net.Facebook;
using Kestrune.Online;
using Kestrune.Platform;
using Kestrune.StandIn;

namespace Kestrune.EndToEnd.Tests.Facebook;

/// <summary>A whole match against a bot, then the results window's Facebook share through the stand-in's share dialog.</summary>
[Collection(FacebookCollection.Name)]
public sealed class FacebookResultShareTests(FacebookWorld world)
{
    [Fact]
    public async Task Sharing_the_result_on_Facebook_pays_fifty_onto_the_servers_record()
    {
        var user = world.StandIn.AddUser("fb-" + Guid.NewGuid().ToString("N")[..12], "Edith Clarke");
        using var browser = new ScriptedBrowser();
        using var http = new HttpClient();
        using var table = new Table(world.Server.BaseAddress, humans: 1);
        var player = table.Clients[0];
        FacebookSdk? sdk = null;
        player.Do(() =>
        {
            sdk = world.Sdk(http, player.Host.Engine.MainThread, player.Credentials, browser);
            Services.Facebook = sdk;
            sdk.Init(() => { }, _ => { });
            browser.Then(BrowserChoice.Agree(user.Id));
            sdk.LogInWithReadPermissions(["public_profile", "email"], _ => { });
            player.Host.Engine.Settings.SetString(LocalSettingsKeys.LoggedType, LocalSettingsKeys.LoggedTypeFacebook);
        });
        await table.RunUntilAsync(() => sdk!.IsLoggedIn, 60f, "the Facebook login", _ => false);

        await table.SeatAsync(MyGameType.TwoPlayer, 2, 500);
        await table.RunUntilAsync(() => player.Gui!.FinishWindowActive, 6000f, "the match against the bot");
        // The account manager pays rewards into the record; this road enters the match without one.
        player.Do(() => player.Host.Engine.CreateObject(PlayFabManager.ObjectName).AddComponent<PlayFabManager>());
        // Read between the results window and the tap, so the comparison covers the share alone:
        // 700 coins here require 750 afterwards.
        var before = (await table.ReadRecordAsync(player)).GetCoins();

        player.Tap("FacebookShareButton");
        await table.RunUntilAsync(() => player.Host.Log.Contains("ShareLink success!"), 60f, "the share", _ => false);

        Assert.Equal(before + 50, (await table.ReadRecordAsync(player)).GetCoins());
        var share = Assert.Single(world.StandIn.Shares, s => s.UserId == user.Id);
        Assert.Equal(("https://play.google.com/store/apps/details?id=com.orvalin.kestrune", "I'm playing Kestrune!. Available on Android and iOS."),
            (share.Link, share.Quote));
    }
}
