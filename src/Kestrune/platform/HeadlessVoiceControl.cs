namespace Kestrune.Platform;

/// <summary>Voice without audio: keeps every switch it is given, and speaks for whoever the test says.</summary>
public sealed class HeadlessVoiceControl : IVoiceControl
{
    private readonly HashSet<string> _muted = [];

    /// <summary>Every call in order: "transmit on", "transmit off", "mute ID", "unmute ID".</summary>
    public List<string> Calls { get; } = [];

    /// <summary>Players whose voice is heard now.</summary>
    public HashSet<string> Speaking { get; } = [];

    public bool MicrophoneAvailable { get; set; } = true;

    public bool Transmitting { get; private set; } = true;

    public void SetTransmit(bool on)
    {
        Calls.Add(on ? "transmit on" : "transmit off");
        Transmitting = on && MicrophoneAvailable;
    }

    public void SetMuted(string playerId, bool muted)
    {
        Calls.Add((muted ? "mute " : "unmute ") + playerId);
        if (muted)
            _muted.Add(playerId);
        else
            _muted.Remove(playerId);
    }

    public bool IsMuted(string playerId) => _muted.Contains(playerId);

    public bool IsSpeaking(string playerId) => Speaking.Contains(playerId) && !_muted.Contains(playerId);
}
