using Kestrune.Platform;

namespace Kestrune.Net.Voice;

/// <summary>
/// The client's voice: while <see cref="Transmit"/> is on, microphone frames are encoded and handed to
/// <paramref name="send"/> (the relay carries them); frames received from the relay (sender, sequence, Opus bytes)
/// go to that sender's <see cref="RemoteVoice"/>. Runs on the main thread: call <see cref="Update"/> once per engine
/// frame with the engine clock's seconds.
/// </summary>
public sealed class VoicePipeline(IMicrophone microphone, Func<int, IVoiceSpeaker> speakerFor, Action<byte[]> send)
    : IDisposable
{
    private readonly Dictionary<int, RemoteVoice> _remotes = [];
    private readonly HashSet<int> _muted = [];
    private readonly VoiceEncoder _encoder = new();
    private readonly short[] _frame = new short[VoiceFormat.FrameSamples];
    private bool _transmit;
    private double _localHeardAt = double.NegativeInfinity;

    public JitterSettings JitterSettings { get; init; } = new();

    /// <summary>The transmit switch: on sends the microphone's voice, off sends nothing (and stops capture).</summary>
    public bool Transmit
    {
        get => _transmit;
        set
        {
            if (value == _transmit)
                return;
            // Without a microphone there is nothing to switch on.
            _transmit = value && microphone.Start();
            if (!_transmit)
                microphone.Stop();
        }
    }

    /// <summary>Frames sent since the start.</summary>
    public long Sent { get; private set; }

    /// <summary>Receives one relayed frame.</summary>
    public JitterArrival Receive(int sender, int sequence, byte[] packet) => Remote(sender).Receive(sequence, packet);

    /// <summary>Mutes one remote player on this device only; their voice is still decoded, never played.</summary>
    public void SetMuted(int sender, bool muted)
    {
        if (muted)
            _muted.Add(sender);
        else
            _muted.Remove(sender);
        if (_remotes.TryGetValue(sender, out var remote))
            remote.Muted = muted;
    }

    public bool IsMuted(int sender) => _muted.Contains(sender);

    /// <summary>True while <paramref name="sender"/>'s voice was heard in the last 300 ms (the seat's indicator).</summary>
    public bool IsSpeaking(int sender, double now) => _remotes.TryGetValue(sender, out var r) && r.IsSpeaking(now);

    /// <summary>True while the local player's own transmitted voice was loud in the last 300 ms.</summary>
    public bool IsSpeakingLocally(double now) => now - _localHeardAt < RemoteVoice.SpeakingHoldSeconds;

    /// <summary>The remote voice of <paramref name="sender"/>, if any frame of theirs has come.</summary>
    public RemoteVoice? Find(int sender) => _remotes.GetValueOrDefault(sender);

    /// <summary>A player left: their voice and speaker go.</summary>
    public void Remove(int sender)
    {
        if (_remotes.Remove(sender, out var remote))
            remote.Dispose();
    }

    public void Update(double now)
    {
        while (microphone.TryReadFrame(_frame))
        {
            if (!_transmit)
                continue;
            if (RemoteVoice.Rms(_frame) >= RemoteVoice.SpeakingRms)
                _localHeardAt = now;
            Sent++;
            send(_encoder.Encode(_frame));
        }
        foreach (var remote in _remotes.Values)
            remote.Update(now);
    }

    private RemoteVoice Remote(int sender)
    {
        if (!_remotes.TryGetValue(sender, out var remote))
        {
            remote = new RemoteVoice(speakerFor(sender), JitterSettings) { Muted = _muted.Contains(sender) };
            _remotes[sender] = remote;
        }
        return remote;
    }

    public void Dispose()
    {
        Transmit = false;
        foreach (var remote in _remotes.Values)
            remote.Dispose();
        _remotes.Clear();
    }
}
