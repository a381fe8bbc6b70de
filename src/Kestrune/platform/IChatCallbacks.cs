namespace Kestrune.Platform;

/// <summary>What the chat service reports, always on the main thread; every method defaults to nothing.</summary>
public interface IChatCallbacks
{
    void OnChatStateChange(ChatState state) { }
    void OnConnected() { }

    /// <summary>The connection ended; reported once per connection.</summary>
    void OnDisconnected(DisconnectCause cause) { }

    void OnSubscribed(string[] channels, bool[] results) { }
    void OnUnsubscribed(string[] channels) { }
    void OnChannelMessage(string channel, string sender, string message) { }

    /// <summary>A private message; also the echo of one this user sent. The sender is the service's, not the text's.</summary>
    void OnPrivateMessage(string sender, string message, string channelName) { }

    void OnStatusUpdate(string user, int status, bool gotMessage, string? message) { }

    /// <summary>A refused operation (a message too long, too many friends, ...).</summary>
    void OnOperationFailed(RealtimeError error) { }
}
