using AssemblyCSharp;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Platform;

namespace Kestrune.Online;

/// <summary>
/// The waiting screen of the menu: the own avatar, one place per opponent seat that fills as players or bots join,
/// and for private tables the room code, the start button and the invitation buttons. Matchmaking reports seats
/// joining and leaving; the screen shows them.
/// </summary>
public class ControlAvatars : Component, IApplicationPauseHandler, IWaitingSeats
{
    public const int Slots = MatchRoomRules.OpponentSlots;

    public Sound? playerJoin, playerLeft;
    public AudioSource[] audioSources = [];
    public GameObject? FailedToJoinRoomWindow;
    /// <summary>The line under "Could not join the room" that says why.</summary>
    public Label? FailedToJoinRoomReason;
    public GameObject? CancelButton;
    public Button? startButtonPrivate;
    public GameObject? RoomIDObject;
    public Label? RoomIDText;
    public GameObject?[] OppoProgressBar = new GameObject?[Slots];
    public GameObject?[] OppoAvatar = new GameObject?[Slots];
    public Image?[] OppoAvatarImage = new Image?[Slots];
    public GameObject?[] InviteToJoinButtons = new GameObject?[Slots];
    public GameObject? cancelGameButton;
    /// <summary>Says what the screen is doing while it waits on the player's own action ("Leaving…").</summary>
    public Label? statusText;
    public GameObject? matchPlayersCanvas;
    public GameObject? longTimeMessage;

    /// <summary>The opponents' name labels, one per slot, beside their pictures.</summary>
    public Label?[] OppoName = new Label?[Slots];

    /// <summary>The places of the opponent seats; laid out for the table size when the screen opens.</summary>
    public GameObject?[] OppoPlace = new GameObject?[Slots];

    /// <summary>The screen's title and the line under it that names the table.</summary>
    public Label? title, tableInfo;

    /// <summary>The opener of this screen (own avatar, back control).</summary>
    public SetMyData? setMyData;

    private static IAccountManager? Manager => GameManager.Instance.playfabManager;

    private static bool PrivateCreatedHere => GameManager.Instance is { type: MyGameType.Private, JoinedByID: false };

    protected override void Start() => GameManager.Instance.controlAvatars = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(GameManager.Instance.controlAvatars, this))
            GameManager.Instance.controlAvatars = null;
    }

    /// <summary>Prepares the screen for a new table and shows it.</summary>
    public void reset()
    {
        var game = GameManager.Instance;
        GameManager.Instance.controlAvatars = this;
        if (startButtonPrivate is not null)
        {
            // Only the creator of a private table starts it by hand.
            startButtonPrivate.Interactable = false;
            startButtonPrivate.GameObject.SetActive(PrivateCreatedHere);
        }

        var keepAlive = MatchRoomRules.KeepAliveForWaitingScreen(game.type, game.JoinedByID);
        Log.Write(keepAlive == StaticStrings.photonDisconnectTimeoutLong ? "Timeout infinity" : "Timeout 0.2s");
        if (Services.Has<IRoomService>())
            Services.Room.SetKeepAliveTime(keepAlive);

        if (game.type == MyGameType.TwoPlayer)
            Log.Write("2 Player Call");
        game.requiredPlayers = MatchRoomRules.RequiredPlayers(game.type, StaticStrings.isFourPlayerModeEnabled);

        if (title is not null)
            title.Text = Title(game.type, game.JoinedByID);
        if (tableInfo is not null)
            tableInfo.Text = TableDescription(game.mode, game.type, game.payoutCoins, game.requiredPlayers);
        RoomIDObject?.SetActive(PrivateCreatedHere);
        if (RoomIDText is not null)
            RoomIDText.Text = "Fetching...";
        CancelButton?.SetActive(false);
        cancelGameButton?.SetActive(game.type != MyGameType.Private);
        FailedToJoinRoomWindow?.SetActive(false);
        longTimeMessage?.SetActive(false);
        (_starting, _othersSeated) = (false, false);
        ShowLeaving(false);
        for (var k = 0; k < Slots; k++)
        {
            var seatUsed = k < game.requiredPlayers - 1;
            InviteToJoinButtons[k]?.SetActive(PrivateCreatedHere && seatUsed);
            OppoAvatar[k]?.SetActive(false);
            OppoProgressBar[k]?.SetActive(seatUsed);
            OppoPlace[k]?.SetActive(seatUsed);
        }
        WaitingScreenLayout.PlaceSeats(setMyData?.avatar?.GameObject, OppoPlace, game.requiredPlayers);
        matchPlayersCanvas?.SetActive(true);
    }

    public static string Title(MyGameType type, bool joinedById) =>
        type != MyGameType.Private ? "Finding players" : joinedById ? "Waiting for the host to start" : "Invite your friends";

    /// <summary>"Classic · 2 players · 2 000 coins", or the private table's stake.</summary>
    public static string TableDescription(MyGameMode mode, MyGameType type, int stake, int requiredPlayers)
    {
        var coins = CoinText.Format(stake) + " coins";
        return type == MyGameType.Private
            ? "Private table · " + coins
            : mode + " · " + requiredPlayers + " players · " + coins;
    }

    /// <summary>A seat joined: counted, shown, and on the master the start rule runs.</summary>
    public void PlayerJoined(int index, string id)
    {
        if (Manager is { } manager)
            manager.PlayerJoined(index, id, this);
        else
            ShowSeat(index); // a screen shown without a login (the test scene) only displays
    }

    /// <summary>Shows seat <paramref name="index"/> with the name and picture of the shared opponent lists.</summary>
    public void ShowSeat(int index)
    {
        var game = GameManager.Instance;
        PlaySound(playerJoin);
        InviteToJoinButtons[index]?.SetActive(false);
        OppoProgressBar[index]?.SetActive(false);
        OppoAvatar[index]?.SetActive(true);
        if (game.opponentsAvatars[index] is { } picture && OppoAvatarImage[index] is { } image)
            image.Picture = picture;
        if (OppoName[index] is { } label)
            label.Text = game.opponentsNames[index] ?? "";
        // Someone else is at the table: a cancel would be refused, so it is not offered (back stays in view, dimmed).
        if (game.type != MyGameType.Private)
        {
            cancelGameButton?.SetActive(false);
            _othersSeated = true;
            SetBackUsable();
        }
    }

    /// <summary>A seat left (matchmaking has counted it out): its slot cleared, its place searching again.</summary>
    public void PlayerDisconnected(int index)
    {
        var game = GameManager.Instance;
        PlaySound(playerLeft);
        game.opponentsIDs[index] = null;
        game.opponentsNames[index] = null;
        game.opponentsAvatars[index] = null;
        if (PrivateCreatedHere)
            InviteToJoinButtons[index]?.SetActive(true);
        OppoAvatar[index]?.SetActive(false);
        OppoProgressBar[index]?.SetActive(true);
        if (game.type != MyGameType.Private && game.currentPlayersCount <= 1)
        {
            _othersSeated = false;
            SetBackUsable();
            if (!_leaving && !_starting)
                cancelGameButton?.SetActive(true);
        }
        Log.Write("Current players count: " + game.currentPlayersCount);
    }

    public void SetPrivateStartInteractable(bool interactable)
    {
        if (startButtonPrivate is not null)
            startButtonPrivate.Interactable = interactable;
    }

    public void setCancelButton()
    {
        if (GameManager.Instance.type == MyGameType.Private)
            CancelButton?.SetActive(true);
    }

    public void updateRoomID(string id)
    {
        GameManager.Instance.privateRoomID = id;
        if (RoomIDText is not null)
            RoomIDText.Text = id;
    }

    public void ShowJoinFailed(string error)
    {
        if (FailedToJoinRoomReason is { } reason)
            reason.Text = error;
        FailedToJoinRoomWindow?.SetActive(true);
    }

    void IWaitingSeats.ShowBackButton(bool shown)
    {
        setMyData?.setBackButton(shown);
        // Seated in someone else's room: the search can no longer be called off from here.
        if (!shown)
            cancelGameButton?.SetActive(false);
    }

    // Starting: neither back nor cancel can stop it now (back stays in view, dimmed), and the screen says what comes;
    // a start that fell through gives them back.
    void IWaitingSeats.ShowMatchStarting(bool starting)
    {
        var game = GameManager.Instance;
        _starting = starting;
        SetBackUsable();
        cancelGameButton?.SetActive(!starting && game.type != MyGameType.Private);
        if (game.type == MyGameType.Private)
            CancelButton?.SetActive(!starting);
        startButtonPrivate?.GameObject.SetActive(!starting && PrivateCreatedHere);
        if (statusText is not null)
        {
            statusText.Text = starting ? "The match is starting…" : "";
            statusText.GameObject.SetActive(starting);
        }
    }

    void IWaitingSeats.ShowSearchAgain()
    {
        if (setMyData is not { } opener)
            return;
        opener.MatchPlayer();
        opener.setBackButton(true);
    }

    /// <summary>The room-code invitation text for the share sheet.</summary>
    public static string ShareText(string code) =>
        StaticStrings.SharePrivateLinkMessage + " " + code + "\n\n" + StaticStrings.SharePrivateLinkMessage2 + " "
        + "https://play.google.com/store/apps/details?id=" + StaticStrings.AndroidPackageName;

    /// <summary>Shares the room code through the system's share sheet (on the desktop: ready to paste anywhere).</summary>
    public void ShareCode()
    {
        if (!Services.Has<IShareSheet>())
        {
            Log.Write("Share result: unavailable, selected app: ");
            return;
        }
        Services.Share.ShareText(ShareText(RoomIDText?.Text ?? ""), result =>
        {
            Log.Write("Share result: " + result.Outcome + ", selected app: " + result.ChosenApp);
            ShowShareResult(ShareFeedback.For(result));
        });
    }

    /// <summary>The private table's start: whoever is in the room plays.</summary>
    public void StartGamePrivate() => Manager?.StartGame();

    /// <summary>The line under the room code that says what Share did.</summary>
    public Label? shareResultText;

    private void ShowShareResult(string text)
    {
        if (shareResultText is null)
            return;
        shareResultText.Text = text;
        shareResultText.GameObject.SetActive(true);
        CancelInvoke(nameof(HideShareResult));
        Invoke(nameof(HideShareResult), 2.5f);
    }

    public void HideShareResult() => shareResultText?.GameObject.SetActive(false);

    /// <summary>Cancels a public search; 3 s later it leaves the room, unless another player has come meanwhile.</summary>
    public void cancelMatching()
    {
        cancelGameButton?.SetActive(false);
        ShowLeaving(true);
        Invoke(nameof(CancelIfStillAlone), MatchRoomRules.StartDelay);
    }

    // While a cancel waits to leave, the screen says so and its back control takes no second press.
    private void ShowLeaving(bool leaving)
    {
        if (statusText is not null)
        {
            statusText.Text = leaving ? "Leaving…" : "";
            statusText.GameObject.SetActive(leaving);
        }
        _leaving = leaving;
        SetBackUsable();
    }

    private bool _leaving, _starting, _othersSeated;

    private void SetBackUsable()
    {
        if (setMyData?.backButton?.GetComponent<Button>() is { } back)
            back.Interactable = !_leaving && !_starting && !_othersSeated;
    }

    public void CancelIfStillAlone()
    {
        var room = Services.Room;
        var others = room.CurrentRoom is { } current ? current.PlayerCount - 1 : 0;
        Log.Write("Length: " + others);
        ShowLeaving(false);
        if (others != 0)
            return;
        if (room.InRoom)
            room.LeaveRoom();
        matchPlayersCanvas?.SetActive(false);
        room.SetKeepAliveTime(StaticStrings.photonDisconnectTimeoutLong);
        Log.Write("Timeout 2");
    }

    public void CancelWaitingForPlayer()
    {
        if (Services.Room.InRoom)
            Services.Room.LeaveRoom();
        else
            Log.Write("Not in a room to leave");
    }

    public void showLongTimeMessage()
    {
        if (GameObject.ActiveInHierarchy)
            longTimeMessage?.SetActive(true);
    }

    public void hideLongTimeMessage() => longTimeMessage?.SetActive(false);

    /// <summary>The host reports the app going to the background and back.</summary>
    public void OnApplicationPause(bool paused) => Log.Write(paused ? "Application pause" : "Application resume");

    private void PlaySound(Sound? sound)
    {
        if (sound is not null && audioSources.Length > 0 && LocalPrefs.SoundsOn)
            audioSources[0].PlayOneShot(sound);
    }
}
