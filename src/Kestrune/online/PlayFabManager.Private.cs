using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Online;

// Private tables and invitations: the room with a code, joining by code, sending an invitation, the chat channel
// and presence. Invitations received: PlayFabManager.Invitations.
public partial class PlayFabManager
{
    public const string InvitationsChannel = "invitationsChannel";

    // Who waits to hear whether the code being looked up names a room.
    private Action<bool>? _codeAnswer;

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
    /// Looks a friend's private room up by its code: the service is asked for the room of exactly that name (private
    /// rooms are never listed). When found, its stake becomes this table's and the room is joined if the balance
    /// covers it; <paramref name="answer"/> then hears whether the code named a room at all.
    /// </summary>
    public void JoinPrivateRoom(string code, Action<bool> answer)
    {
        var game = GameManager.Instance;
        (game.JoinedByID, game.payoutCoins, game.type) = (true, 0, MyGameType.Private);
        _codeAnswer = answer;
        _matchmaking.CodeLookupAsked(code);
        Room.FindRoom(code);
    }

    public void OnRoomFound(RoomListing room)
    {
        if (!_matchmaking.CodeFound(room.Name)) return;
        var game = GameManager.Instance;
        game.payoutCoins = MatchRoomRules.PrivateStake(room.Properties);
        var canPay = game.myPlayerData.GetCoins() >= game.payoutCoins;
        if (canPay)
            Room.JoinRoom(room.Name);
        else
            Log.Write("Not enough coins for the private room: " + game.payoutCoins);
        TakeCodeAnswer()?.Invoke(true);
        if (!canPay)
            game.JoinedByID = false; // the code led nowhere: the next private table is this device's own
    }

    public void OnFindRoomFailed(RealtimeError error)
    {
        if (_matchmaking.CodeLookupFailed() is not { } code) return;
        Log.Write("No room with the code " + code + ": " + error);
        GameManager.Instance.JoinedByID = false;
        TakeCodeAnswer()?.Invoke(false);
    }

    private Action<bool>? TakeCodeAnswer()
    {
        var answer = _codeAnswer;
        _codeAnswer = null;
        return answer;
    }

    /// <summary>Invites a friend to the private room: the message carries the own name, then the caller's stake and code.</summary>
    public void challengeFriend(string id, string message)
    {
        var game = GameManager.Instance;
        chatClient?.SendPrivateMessage(id, Invitation.Text(game.nameMy ?? "", message));
        game.invitationID = id;
        Log.Write("Send invitation to: " + id);
    }

    public void OnConnected() => chatClient?.Subscribe(InvitationsChannel);

    public void OnSubscribed(string[] channels, bool[] results) => chatClient?.SetOnlineStatus(ChatStatus.Online);
}
