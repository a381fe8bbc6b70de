namespace Kestrune.Platform;

/// <summary>What the voice relay reports, always on the main thread; every method defaults to nothing.</summary>
public interface IVoiceCallbacks
{
    void OnVoiceConnected() { }

    /// <summary>The connection ended; reported once per connection.</summary>
    void OnVoiceDisconnected(DisconnectCause cause) { }

    void OnVoiceChannelJoined(string room, int localActor) { }

    /// <summary>Out of the channel: asked for, or this user is no longer a player of the room.</summary>
    void OnVoiceChannelLeft() { }

    /// <summary>
    /// A packet of another player. <paramref name="sequence"/> counts that sender's packets from 1 as the server
    /// relayed them: a gap is a packet lost on the way (the jitter buffer conceals it).
    /// </summary>
    void OnVoicePacket(int sender, long sequence, byte[] opus) { }

    /// <summary>A refused operation (not a player of the room, a packet too large, too many packets).</summary>
    void OnVoiceFailed(RealtimeError error) { }
}
