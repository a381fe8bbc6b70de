using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Online;

// Private tables and invitations: the room with a code, the chat channel and presence. The invitation dialog's
// side of incoming messages belongs to the invitation screen.
public partial class PlayFabManager
{
    public const string InvitationsChannel = "invitationsChannel";
    public const string InvitationWord = "INVITE_TO_PLAY_PRIVATE";

    /// <summary>Creates a private room under a new 8-digit code; a failed creation comes back here with another code.</summary>
    public void CreatePrivateRoom()
    {
        var game = GameManager.Instance;
        game.JoinedByID = false;
        var code = MatchRoomRules.PrivateRoomCode(Engine.Random);
        Log.Write("Private room name: " + code);
        _matchmaking.PrivateCreateAsked();
        Room.CreateRoom(code, MatchRoomRules.PrivateRoomOptions(game.payoutCoins));
    }

    /// <summary>
    /// Joins a friend's private room by its code: the service is asked for the room of exactly that name (private
    /// rooms are never listed), its stake is checked against the balance, then the room is joined.
    /// </summary>
    public void JoinPrivateRoom(string code)
    {
        var game = GameManager.Instance;
        (game.JoinedByID, game.payoutCoins, game.type) = (true, 0, MyGameType.Private);
        _matchmaking.CodeLookupAsked(code);
        Room.FindRoom(code);
    }

    public void OnRoomFound(RoomListing room)
    {
        if (!_matchmaking.CodeFound(room.Name)) return;
        var game = GameManager.Instance;
        game.payoutCoins = MatchRoomRules.PrivateStake(room.Properties);
        if (game.myPlayerData.GetCoins() < game.payoutCoins)
        {
            Log.Write("Not enough coins for the private room: " + game.payoutCoins);
            game.JoinedByID = false; // the code led nowhere: the next private table is this device's own
            WaitingScreen?.ShowJoinFailed("Not enough coins for this table.");
            game.dialog?.SetActive(true);
            return;
        }
        Room.JoinRoom(room.Name);
        Log.Write("Joined by id!");
    }

    public void OnFindRoomFailed(RealtimeError error)
    {
        if (_matchmaking.CodeLookupFailed() is not { } code) return;
        Log.Write("No room with the code " + code + ": " + error);
        GameManager.Instance.JoinedByID = false;
        WaitingScreen?.ShowJoinFailed(JoinFailureText.For(error));
    }

    /// <summary>Invites a friend to the private room: the message carries the own name, then the caller's stake and code.</summary>
    public void challengeFriend(string id, string message)
    {
        var game = GameManager.Instance;
        chatClient?.SendPrivateMessage(id, InvitationWord + ";" + game.nameMy + ";" + message);
        game.invitationID = id;
        Log.Write("Send invitation to: " + id);
    }

    public void OnConnected() => chatClient?.Subscribe(InvitationsChannel);

    public void OnSubscribed(string[] channels, bool[] results) => chatClient?.SetOnlineStatus(ChatStatus.Online);
}
