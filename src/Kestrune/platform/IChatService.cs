namespace Kestrune.Platform;

/// <summary>
/// The realtime chat service: public channels, private messages, the own presence status and the statuses of a
/// friend list. Its own connection, separate from the room service. Callbacks arrive on the main thread.
/// </summary>
public interface IChatService
{
    ChatState State { get; }

    /// <summary>The user id the service fixed from the token; empty until connected.</summary>
    string UserId { get; }

    void AddCallbackTarget(IChatCallbacks target);
    void RemoveCallbackTarget(IChatCallbacks target);

    /// <summary>Connects and authenticates; allowed again after a disconnect.</summary>
    void Connect(RealtimeAuth auth, string appId, string appVersion);

    void Disconnect();

    void Subscribe(params string[] channels);
    void Unsubscribe(params string[] channels);
    void PublishMessage(string channel, string message);

    /// <summary>Sends a message to one user; the service stamps the sender and echoes it to the sender too.</summary>
    void SendPrivateMessage(string userId, string message);

    /// <summary>The own status (<see cref="ChatStatus"/>), pushed to everyone who has this user as a friend.</summary>
    void SetOnlineStatus(int status, string? message = null);

    /// <summary>Follows these users' statuses; their current status arrives at once when known.</summary>
    void AddFriends(params string[] userIds);
    void RemoveFriends(params string[] userIds);
}
