namespace Kestrune.Platform;

/// <summary>
/// The voice relay: its own connection beside the room service's, with the same token. In a room's voice channel
/// each Opus packet sent goes to the room's other players; what they send comes back through
/// <see cref="IVoiceCallbacks"/> on the main thread, with the sender's actor number and the server's sequence.
/// </summary>
public interface IVoiceRelay
{
    bool IsConnected { get; }

    /// <summary>The room whose voice channel this client is in; null when in none.</summary>
    string? Channel { get; }

    /// <summary>The own actor number in the channel's room; 0 when in no channel.</summary>
    int LocalActor { get; }

    void AddCallbackTarget(IVoiceCallbacks target);
    void RemoveCallbackTarget(IVoiceCallbacks target);

    /// <summary>Connects and authenticates with the room service's application id and token.</summary>
    void Connect(RealtimeAuth auth, string appId, string appVersion);

    void Disconnect();

    /// <summary>Enters the voice channel of a room this user plays in, by the room's name.</summary>
    void JoinChannel(string room);

    void LeaveChannel();

    /// <summary>Sends one Opus packet (20 ms) to the others of the channel; dropped when not in a channel.</summary>
    void Send(ReadOnlySpan<byte> opus);
}
