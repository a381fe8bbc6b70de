/*
 * Checks what a player waiting for a match can read and press: status texts, the cancel and back
 * controls, join failures and share results. Most tests open a menu with OpenMenu, act on the
 * returned screen, the manager or the simulated Room, then read the controls. Where an outcome is
 * delayed, Host.Advance moves the clock past the delay first, so the order of acting, advancing
 * and asserting matters. The wording of JoinFailureText and ShareFeedback is also checked alone,
 * without a screen.
 */
using Kestrune.Core;
using Kestrune.Engine.UI;
using Kestrune.Online;
using Kestrune.Platform;

namespace Kestrune.Tests.Online;

/// <summary>The waiting screen says what it is doing and why something failed.</summary>
public class WaitingFeedbackTests : OnlineTest
{
    /// <summary>
    /// The checks fall on both sides of the three-second delay: at 1 s nothing is decided, at 1 +
    /// 2.1 = 3.1 s it is. Both cases must end with the text hidden and the control usable again,
    /// whether the room was left or somebody came.
    /// </summary>
    [Theory]
    // another player enters within the 3 s
    [InlineData(false)]
    [InlineData(true)]
    public void CancelSaysLeavingAndTakesNoSecondPressUntilItIsDecided(bool somebodyComes)
    {
        var screen = OpenMenu(MyGameType.TwoPlayer);
        Room.EnterRoom(2, new Dictionary<string, object?>());
        var back = Waiting!.Opener.backButton!.GetComponent<Button>()!;

        screen.cancelMatching();
        Host.Advance(1f);
        Assert.Equal(("Leaving…", true, false), (screen.statusText!.Text, screen.statusText.GameObject.ActiveSelf, back.Interactable));
        if (somebodyComes)
            Room.AddOther("p2");
        Host.Advance(2.1f);

        Assert.False(screen.statusText.GameObject.ActiveSelf);
        Assert.True(back.Interactable);
    }

    /// <summary>
    /// Escape starts the same delayed leaving as a cancel, so 3.1 s must pass before LeaveRoom can
    /// be expected among the room's operations. With the control hidden the key must change
    /// nothing: no LeaveRoom, and the players' canvas stays up.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EscGoesBackAsTheBackControlDoesAndNotWhileItIsHidden(bool backShown)
    {
        var screen = OpenMenu(MyGameType.TwoPlayer);
        Room.EnterRoom(2, new Dictionary<string, object?>());
        ((IWaitingSeats)screen).ShowBackButton(backShown);

        Host.Press(Kestrune.Engine.Key.Escape);
        Host.Advance(3.1f);

        Assert.Equal(backShown, Room.Operations.Contains("LeaveRoom"));
        Assert.Equal(!backShown, screen.matchPlayersCanvas!.ActiveSelf);
    }

    /// <summary>
    /// The seat methods are called directly, without entering a room, so the test itself writes the
    /// opponent's name and the player count into Game before each call.
    /// </summary>
    [Fact]
    public void TheCancelIsOfferedOnlyWhileNobodyElseIsAtTheTable()
    {
        var screen = OpenMenu(MyGameType.FourPlayer);
        Game.opponentsNames[0] = "Marta";

        var back = Waiting!.Opener.backButton!.GetComponent<Button>()!;

        screen.ShowSeat(0);
        Assert.Equal((false, false), (screen.cancelGameButton!.ActiveSelf, back.IsInteractable));
        // A count of 1 leaves only the own seat. It is set before PlayerDisconnected so that the
        // screen meets the state as it is after the departure.
        Game.currentPlayersCount = 1;
        screen.PlayerDisconnected(0);
        Assert.Equal((true, true), (screen.cancelGameButton.ActiveSelf, back.IsInteractable));
    }

    [Fact]
    public void SeatedInAnotherPlayersRoomTheCancelIsHidden()
    {
        var screen = OpenMenu(MyGameType.TwoPlayer);
        Assert.True(screen.cancelGameButton!.ActiveSelf);

        ((IWaitingSeats)screen).ShowBackButton(false);

        Assert.False(screen.cancelGameButton.ActiveSelf);
    }

    /// <summary>
    /// StartGame is called with nobody else in the room, so the start cannot reach GameScene. One
    /// run therefore shows both halves: the controls withdrawn during the attempt, then offered
    /// again once it is dropped.
    /// </summary>
    [Fact]
    public void OnceTheMatchIsStartingNothingCanCallItOffUntilTheStartFallsThrough()
    {
        var screen = OpenMenu(MyGameType.TwoPlayer);
        Room.EnterRoom(2, new Dictionary<string, object?>());
        var back = Waiting!.Opener.backButton!.GetComponent<Button>()!;

        Manager.StartGame();
        Assert.Equal((false, false, "The match is starting…"), (screen.cancelGameButton!.ActiveSelf, back.IsInteractable, screen.statusText!.Text));

        Host.Advance(3.1f); // alone at the table: the start falls through
        Assert.NotEqual("GameScene", Scene);
        Assert.Equal((true, true, false), (screen.cancelGameButton.ActiveSelf, back.IsInteractable, screen.statusText.GameObject.ActiveSelf));
    }

    [Fact]
    public void AFailedJoinSaysWhy()
    {
        var screen = OpenMenu(MyGameType.Private);

        // The error's own message is worded differently from the sentence expected below, which
        // shows that the player's text is chosen by the code.
        screen.ShowJoinFailed(JoinFailureText.For(new RealtimeError(RealtimeErrorCode.RoomFull, "room is full")));

        Assert.True(screen.FailedToJoinRoomWindow!.ActiveSelf);
        Assert.Equal("The room is full.", screen.FailedToJoinRoomReason!.Text);
    }

    // code, the player's words
    [Theory]
    [InlineData(RealtimeErrorCode.RoomFull, "The room is full.")]
    [InlineData(RealtimeErrorCode.RoomClosed, "The room is closed: its game has already started.")]
    [InlineData(RealtimeErrorCode.RoomNotFound, "No room has this code. Check the code and try again.")]
    [InlineData(RealtimeErrorCode.TooManyFailedJoins, "Too many wrong codes. Wait a minute, then try again.")]
    [InlineData(RealtimeErrorCode.NotConnected, "Not connected to the game server. Check your connection.")]
    [InlineData(RealtimeErrorCode.ServerError, "The game server could not make or open the room. Try again.")]
    public void JoinFailuresInPlayerWords(RealtimeErrorCode code, string text) =>
        Assert.Equal(text, JoinFailureText.For(new RealtimeError(code, "log text")));

    // outcome, chosen app, what the screen says
    [Theory]
    [InlineData("Shared", "clipboard", "Code copied")]
    [InlineData("Shared", "file manager and clipboard", "Code copied and shared")]
    [InlineData("Shared", "Messages", "Code shared")]
    [InlineData("Failed", "clipboard", "Code copied")]
    [InlineData("Failed", "", "Could not share the code")]
    public void ShareSaysWhatItDid(string outcome, string app, string text) =>
        Assert.Equal(text, ShareFeedback.For(new ShareResult(outcome, app)));

    [Fact]
    public void ShareShowsItsResultUnderTheCodeForAMoment()
    {
        var screen = OpenMenu(MyGameType.Private);
        Services.Share = new HeadlessShareSheet(Host.Engine.MainThread);

        screen.ShareCode();
        // The share sheet was given the engine's main thread, so frames must run before its result
        // can reach the screen.
        Host.RunFrames(2);
        Assert.Equal(("Code shared", true), (screen.shareResultText!.Text, screen.shareResultText.GameObject.ActiveSelf));
        Host.Advance(3f);
        Assert.False(screen.shareResultText.GameObject.ActiveSelf);
    }
}
