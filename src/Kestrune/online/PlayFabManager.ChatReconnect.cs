using AssemblyCSharp;
using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Online;

// A lost chat connection comes back after a growing pause, never in a tight loop. A token the chat service refused
// (invalid, expired, its session ended: whatever the code) is replaced by a fresh one from the backend first.
public partial class PlayFabManager
{
    private const string ChatReconnectCall = "ReconnectChat";

    private readonly ReconnectBackoff _chatBackoff = ReconnectBackoff.ForChat();
    private bool _chatTokenRefused;

    void IChatCallbacks.OnChatStateChange(ChatState state)
    {
        if (state != ChatState.Connected)
            return;
        _chatBackoff.Reset();
        FollowFriendsAgain();
    }

    void IChatCallbacks.OnDisconnected(DisconnectCause cause)
    {
        // A disconnect the game asked for is not a loss to repair.
        if (cause == DisconnectCause.ClientDisconnect)
            return;
        Log.Write("Chat disconnected - Reconnect");
        if (cause == DisconnectCause.AuthenticationRefused)
            _chatTokenRefused = true;
        ScheduleChatReconnect();
    }

    private void ScheduleChatReconnect()
    {
        var pause = _chatBackoff.Next(Engine.Random.Value);
        Engine.Scheduler.CancelInvoke(this, ChatReconnectCall);
        // Unscaled: a paused game must still get its chat back.
        Engine.Scheduler.Invoke(this, ChatReconnectCall, pause, ReconnectChat, unscaled: true);
    }

    private void ReconnectChat()
    {
        if (!_chatTokenRefused)
        {
            connectToChat();
            return;
        }
        Services.Backend.GetRealtimeToken(StaticStrings.PhotonAppID.Trim(), token =>
        {
            // A new login may have connected the chat meanwhile.
            if (IsDestroyed || chatClient is { State: not ChatState.Disconnected })
                return;
            authToken = token;
            _chatTokenRefused = false;
            connectToChat();
        }, error =>
        {
            OnPlayFabError(error);
            if (!IsDestroyed)
                ScheduleChatReconnect();
        });
    }
}
