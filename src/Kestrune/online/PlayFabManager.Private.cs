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

    // Set while a private room is being created, so a refusal can tell a taken code from a dead end.
    private bool _creatingPrivateRoom;

    /// <summary>Creates a private room under a new 8-digit code; a failed creation comes back here with another code.</summary>
    public void CreatePrivateRoom()
    {
        _creatingPrivateRoom = true;
        var game = GameManager.Instance;
        game.JoinedByID = false;
        var code = MatchRoomRules.PrivateRoomCode(Engine.Random);
        Log.Write("Private room name: " + code);
        Room.CreateRoom(code, MatchRoomRules.PrivateRoomOptions(game.payoutCoins));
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
