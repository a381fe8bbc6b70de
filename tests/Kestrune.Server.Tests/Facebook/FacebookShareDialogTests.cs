using Kestrune.Platform;
using Kestrune.Server.Tests.Client;
using Kestrune.StandIn;

namespace Kestrune.Server.Tests.Facebook;

/// <summary>The SDK's link share through the share dialog of the stand-in, and the game giving up an open dialog.</summary>
public sealed class FacebookShareDialogTests(StandInFixture fixture) : IClassFixture<StandInFixture>
{
    private static readonly Uri StorePage = new("https://play.google.com/store/apps/details?id=com.orvalin.kestrune");

    /// <summary>
    /// The harness is returned alive, and the caller has to dispose it.
    /// </summary>
    private async Task<(SdkHarness Game, StandInUser User)> LoggedInAsync()
    {
        var user = fixture.NewUser("Grace Hopper");
        var game = new SdkHarness(fixture.StandIn);
        await game.InitAsync();
        game.Browser.Then(BrowserChoice.Agree(user.Id));
        Assert.NotNull((await game.LoginAsync()).AccessToken);
        return (game, user);
    }

    private Task<FacebookShareResult> ShareAsync(SdkHarness game) =>
        game.Call<FacebookShareResult>(done => game.Sdk.ShareLink(StorePage, "I'm playing Kestrune!", "", null, done));

    public static TheoryData<string, StandInFault?, bool, bool> Endings => new()
    {
        // what the user does, the stand-in's fault, cancelled, posted
        { "post", null, false, true },
        { "cancel", null, true, false },
        { "post", StandInFault.Error, false, false },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public async Task A_shared_link_is_posted_only_when_the_user_posts_it(string choice, StandInFault? fault, bool cancelled, bool posted)
    {
        var (game, user) = await LoggedInAsync();
        using var _ = game;
        game.Browser.Then(choice == "cancel" ? BrowserChoice.Cancel : BrowserChoice.Agree());
        // The stand-in keeps one pending fault for its dialogs other than the login: the share takes it.
        if (fault is { } f)
            fixture.StandIn.FailNextAppRequest(f);

        var result = await ShareAsync(game);

        Assert.Equal(cancelled, result.Cancelled);
        // An error is due exactly when the share was neither cancelled nor posted, as in the row
        // with StandInFault.Error.
        Assert.Equal(!cancelled && !posted, result.Error is not null);
        var shares = fixture.StandIn.Shares.Where(s => s.UserId == user.Id).ToList();
        Assert.Equal(posted ? 1 : 0, shares.Count);
        if (posted)
        {
            Assert.Equal(shares[0].PostId, result.PostId);
            Assert.Equal((StorePage.AbsoluteUri, "I'm playing Kestrune!"), (shares[0].Link, shares[0].Quote));
        }
    }

    [Fact]
    public async Task A_dialog_given_up_from_the_game_ends_cancelled_and_the_next_one_opens()
    {
        var (game, user) = await LoggedInAsync();
        using var _ = game;
        // Choices are used in order: the first share's dialog is closed unanswered, the second
        // one's is agreed to.
        game.Browser.Then(BrowserChoice.Close).Then(BrowserChoice.Agree());
        var left = ShareAsync(game);
        // Two visits, because the login made the first; at the second the share dialog has reached
        // the browser and can be given up.
        await Callbacks.UntilAsync(() => game.Browser.Visits.Count == 2);

        await game.Read(() => { game.Sdk.CancelDialog(); return true; });

        Assert.True((await left).Cancelled);
        Assert.False(await game.Read(() => game.Sdk.DialogOpen));
        Assert.NotNull((await ShareAsync(game)).PostId);
        // Exactly one share: the second dialog posted it, and the one given up left none behind.
        Assert.Single(fixture.StandIn.Shares, s => s.UserId == user.Id);
    }
}
