using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Online;
using Kestrune.Platform;

namespace Kestrune.Menu;

/// <summary>
/// The invitation dialog of the menu: who invites, at what stake, accept or reject. Accepting while this device
/// sits in another room leaves that room first and joins once the room service is back at the master server.
/// It sits on an object that stays active, so it registers itself as the shared dialog while the window is hidden.
/// </summary>
public sealed class PhotonChatListener : Component, IInvitationDialog, IRoomCallbacks
{
    public const string Accepted = "accepted";
    public const string Rejected = "rejected";
    public const string Suffix = " invite you to private room.";

    public GameObject? window;
    public Label? text, payoutCoinsText;
    public GameObject? okButton, rejectButton, acceptButton;
    public GameObject? matchPlayersCanvas, friendsCanvas, menuCanvas, gameTitle;

    public string senderID = "", roomName = "", type = "";

    /// <summary>An acceptance waits for the current room to be left.</summary>
    public bool leftRoom;

    /// <summary>The deferred join of the shown invitation has run.</summary>
    public bool Joined;

    private int _stake;

    private static GameManager Game => GameManager.Instance;

    protected override void Start()
    {
        Game.invitationDialog = GameObject;
        // A menu shown without the services (a showcase) only displays.
        if (Services.Has<IRoomService>())
            Services.Room.AddCallbackTarget(this);
        if (Game.playfabManager is PlayFabManager { IsDestroyed: false } manager && manager.TakeHeldInvitation() is { } held)
        {
            // Kept from a match: its stake was not taken then, so that the match's own stayed intact.
            if (!Services.Room.InRoom)
                Game.payoutCoins = held.Stake;
            showInvitationDialog(held);
        }
    }

    protected override void OnDestroy()
    {
        if (Services.Has<IRoomService>())
            Services.Room.RemoveCallbackTarget(this);
        if (ReferenceEquals(Game.invitationDialog, GameObject))
            Game.invitationDialog = null;
    }

    public void showInvitationDialog(Invitation invitation)
    {
        if (!LocalPrefs.PrivateRoomRequestsOn)
        {
            Log.Write("Invitations OFF");
            return;
        }
        _stake = invitation.Stake;
        if (payoutCoinsText is not null)
            payoutCoinsText.Text = CoinText.Format(invitation.Stake);
        (leftRoom, Joined) = (false, false);
        rejectButton?.SetActive(true);
        acceptButton?.SetActive(true);
        okButton?.SetActive(false);
        (senderID, roomName, type) = (invitation.Sender, invitation.Code, "invited");
        if (text is not null)
            text.Text = invitation.Name + Suffix;
        window?.SetActive(true);
    }

    public void Accept() => hideDialog(Accepted);

    public void Reject() => hideDialog(Rejected);

    /// <summary>
    /// The answer buttons. Only an acceptance touches the table: a rejection leaves the player where they are,
    /// waiting room included.
    /// </summary>
    public void hideDialog(string a)
    {
        window?.SetActive(false);
        if (a != Accepted)
            return;
        Game.type = MyGameType.Private;
        Game.JoinedByID = true;
        if (Services.Room.InRoom)
        {
            leftRoom = true;
            Services.Room.LeaveRoom();
            return;
        }
        JoinRoom(a);
    }

    void IRoomCallbacks.OnConnectedToMaster()
    {
        if (Joined || !leftRoom)
            return;
        Joined = true;
        JoinRoom(Accepted);
    }

    public void JoinRoom(string a)
    {
        if (a != Accepted)
            return;
        Log.Write("Trying to join room: " + roomName);
        var game = Game;
        // Leaving the old room cleared the table's state; it is the invitation's table from here on.
        (game.type, game.JoinedByID, game.payoutCoins) = (MyGameType.Private, true, _stake);
        if (game.myPlayerData.GetCoins() < _stake)
        {
            game.JoinedByID = false;
            // The waiting screen of a table just left would otherwise stay up, stale, over the dialog.
            matchPlayersCanvas?.SetActive(false);
            game.dialog?.SetActive(true);
            return;
        }
        Services.Room.JoinRoom(roomName);
        Log.Write("Joined by id!");
        game.matchPlayerObject?.GetComponent<SetMyData>()?.MatchPlayer();
    }
}
