/*
 * Covers the paid Facebook share at the end of a match: who is offered it, what is sent and when
 * the coins arrive. SignedInTable builds a table, installs a fake SDK with a token and stores the
 * sign-in kind. The tests then call the share and answer it through the fake, or reload the scene
 * to see whether the results window has the button. Payment is read from the cached player record.
 */
using Kestrune.Core;
using Kestrune.Online;
using Kestrune.Platform;
using Kestrune.Tests.Core;
using Kestrune.Tests.Online;

namespace Kestrune.Tests.Match;

[Collection(SharedStateCollection.Name)]
public class FacebookShareTests
{
    /// <summary>
    /// The services are set after the table, because building its host makes a new context current.
    /// The caller owns the returned table and must dispose it.
    /// </summary>
    private static (MatchTable Table, FakeFacebookSdk Sdk) SignedInTable(string loggedType)
    {
        var table = new MatchTable(["C3"]);
        var sdk = new FakeFacebookSdk { CurrentAccessToken = FakeFacebookSdk.Token };
        Services.Facebook = sdk;
        table.Host.Engine.Settings.SetString(LocalSettingsKeys.LoggedType, loggedType);
        // The account manager pays the reward into the cached record.
        table.Host.Engine.CreateObject(PlayFabManager.ObjectName).AddComponent<PlayFabManager>();
        table.Host.RunFrames();
        return (table, sdk);
    }

    /// <summary>
    /// Coins are paid unless the answer is cancelled or carries a non-empty error. An empty error
    /// counts as success, and a missing post id changes only the log line.
    /// </summary>
    [Theory]
    // cancelled, error, post id, coins paid, log line
    [InlineData(false, null, null, 50, "ShareLink success!")]
    [InlineData(false, "", "post-1", 50, "post-1")]
    [InlineData(true, null, null, 0, "ShareLink Error: ")]
    [InlineData(false, "dialog failed", null, 0, "ShareLink Error: dialog failed")]
    public void A_Facebook_share_of_the_store_link_pays_fifty_when_it_goes_through(bool cancelled, string? error, string? postId, int paid,
        string logged)
    {
        var (table, sdk) = SignedInTable(LocalSettingsKeys.LoggedTypeFacebook);
        using (table)
        {
            // The balance is taken just before the share, so the check measures the reward alone
            // and not the stake.
            var before = MatchTable.Game.myPlayerData.GetCoins();
            table.Gui.FacebookShare();
            Assert.Equal("ShareLink https://play.google.com/store/apps/details?id=com.orvalin.kestrune | I'm playing Kestrune!. Available on Android and iOS. | ",
                sdk.Calls.Last());
            // Nothing is paid until this answer: the fake holds the share open, so one test can
            // play each outcome.
            sdk.AnswerShare(cancelled, error, postId);

            Assert.Equal(before + paid, MatchTable.Game.myPlayerData.GetCoins());
            Assert.Contains(logged, table.Host.Log.Lines);
        }
    }

    [Fact]
    public void Other_sign_ins_share_nothing_on_Facebook()
    {
        var (table, sdk) = SignedInTable(LocalSettingsKeys.LoggedTypeGuest);
        using (table)
        {
            table.Gui.FacebookShare();
            Assert.Empty(sdk.Calls);
        }
    }

    [Theory]
    // sign-in kind, the SDK can share, the button offered
    [InlineData(LocalSettingsKeys.LoggedTypeFacebook, true, true)]
    [InlineData(LocalSettingsKeys.LoggedTypeFacebook, false, false)]
    [InlineData(LocalSettingsKeys.LoggedTypeGuest, true, false)]
    public void The_results_window_offers_the_paid_Facebook_share_to_Facebook_sign_ins_only(string loggedType, bool sdkShares, bool offered)
    {
        var (table, _) = SignedInTable(loggedType);
        using (table)
        {
            if (!sdkShares)
                Services.Facebook = new HeadlessFacebookSdk(table.Host.Engine.MainThread);
            // The results window is built with the scene, so the sign-in kind must be known before it loads.
            table.Host.Engine.Scenes.LoadScene(Kestrune.Scenes.GameScene.Name);
            table.Host.RunFrames(2);

            var button = table.Host.Engine.Find("FacebookShareButton");
            // Engine.Find also returns inactive objects, so null means that the button was not
            // built, not merely hidden.
            Assert.Equal(offered, button is not null);
            if (button is not null)
                Assert.Equal("FACEBOOK +50", button.FindInChildren("Label")!.GetComponent<Kestrune.Engine.UI.Label>()!.Text);
        }
    }
}
