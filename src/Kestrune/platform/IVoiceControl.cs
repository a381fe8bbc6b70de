namespace Kestrune.Platform;

/// <summary>
/// The match's voice: whether the local microphone is sent, which players are muted on this device, and who is heard
/// right now. Players are named by their id (the room nickname).
/// </summary>
public interface IVoiceControl
{
    /// <summary>A capture device is open; without one the microphone cannot be switched on.</summary>
    bool MicrophoneAvailable { get; }

    /// <summary>Whether the local voice is sent to the room.</summary>
    bool Transmitting { get; }

    void SetTransmit(bool on);

    /// <summary>Stops or resumes playing a player's voice on this device only.</summary>
    void SetMuted(string playerId, bool muted);

    bool IsMuted(string playerId);

    /// <summary>The player's voice is being heard now (the local player: being sent now).</summary>
    bool IsSpeaking(string playerId);
}
