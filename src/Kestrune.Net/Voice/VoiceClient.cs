/*
 * Opens one FrameConnection to the voice path and turns its server frames into listener callbacks.
 * Connect starts it, Apply handles each arriving frame, and Closed resets the state when it ends,
 * so IsConnected, Channel and LocalActor follow what the server has answered, not what was asked.
 * Joining and leaving go out as ordinary client frames, while Opus packets take a separate path
 * that encodes into a shared buffer under a lock. Packets flow only between VoiceJoined and
 * VoiceLeft or the close.
 */
using System.Buffers;
using Kestrune.Engine;
using Kestrune.Net.Realtime;
using Kestrune.Platform;
using Kestrune.Protocol;

namespace Kestrune.Net.Voice;

/// <summary>
/// The voice relay's client over its own WebSocket, so voice never queues ahead of the room connection's game
/// events. Packets are sent from any thread; what arrives is reported to the listeners on the main thread.
/// </summary>
public sealed class VoiceClient : IVoiceRelay
{
    private readonly Uri _endpoint;
    private readonly IMainThreadDispatcher _mainThread;
    private readonly CallbackTargets<IVoiceCallbacks> _targets = new();
    private readonly ArrayBufferWriter<byte> _packet = new(Limits.MaxVoiceBytes + 16);
    private readonly Lock _sendLock = new();
    private FrameConnection? _connection;
    /// <summary>
    /// Volatile because the microphone's thread reads it while Apply and Closed write it.
    /// </summary>
    private volatile bool _inChannel;

    /// <param name="server">The server's http(s) address; the voice path is added here.</param>
    public VoiceClient(Uri server, IMainThreadDispatcher mainThread)
    {
        _endpoint = FrameConnection.EndpointFor(server, RealtimePaths.Voice);
        _mainThread = mainThread;
    }

    public bool IsConnected { get; private set; }
    public string? Channel { get; private set; }
    public int LocalActor { get; private set; }

    public void AddCallbackTarget(IVoiceCallbacks target) => _targets.Add(target);
    public void RemoveCallbackTarget(IVoiceCallbacks target) => _targets.Remove(target);

    public void Connect(RealtimeAuth auth, string appId, string appVersion)
    {
        // The field stays set until Closed runs, so calling Connect right after Disconnect can
        // still throw; wait for OnVoiceDisconnected.
        if (_connection is not null) throw new InvalidOperationException("already connected; disconnect first");
        _connection = FrameConnection.Open(_endpoint, _mainThread, Apply, Closed, auth, appId, appVersion);
    }

    public void Disconnect() => _connection?.Close();

    public void JoinChannel(string room) => Send(new JoinVoice(room));

    /// <summary>
    /// Packets still go out until VoiceLeft arrives, since only that answer clears _inChannel.
    /// </summary>
    public void LeaveChannel() => Send(new LeaveVoice());

    public void Send(ReadOnlySpan<byte> opus)
    {
        if (opus.Length > Limits.MaxVoiceBytes)
            throw new ArgumentException($"voice packets are at most {Limits.MaxVoiceBytes} bytes", nameof(opus));
        // Outside a channel a packet is dropped without an error, though an oversized one has
        // already thrown. The pattern copies the field into a local, so Closed setting it to null
        // meanwhile cannot break the send below.
        if (!_inChannel || _connection is not { } connection) return;
        byte[] frame;
        // The microphone's thread sends; encode into one reused buffer.
        lock (_sendLock)
        {
            _packet.ResetWrittenCount();
            VoiceWire.WriteSendVoice(_packet, opus);
            // Copied inside the lock, because the next packet overwrites the buffer while this one
            // may still be waiting to go out.
            frame = _packet.WrittenSpan.ToArray();
        }
        connection.SendEncoded(frame);
    }

    private void Send(ClientFrame frame)
    {
        // A control frame sent before authentication is reported as NotConnected through the
        // dispatcher, so listeners are not called from inside the caller's own call.
        if (_connection is not null && IsConnected) _connection.Send(frame);
        else _mainThread.Post(() => _targets.Invoke(t => t.OnVoiceFailed(Errors.NotConnected)));
    }

    private void Apply(ServerFrame frame)
    {
        switch (frame)
        {
            case Authenticated:
                IsConnected = true;
                _targets.Invoke(t => t.OnVoiceConnected());
                break;
            case KeepAliveSet k:
                _connection?.KeepAliveApplied(k.Milliseconds);
                break;
            case VoiceJoined j:
                (Channel, LocalActor, _inChannel) = (j.Room, j.Actor, true);
                _targets.Invoke(t => t.OnVoiceChannelJoined(j.Room, j.Actor));
                break;
            case VoiceLeft:
                (Channel, LocalActor, _inChannel) = (null, 0, false);
                _targets.Invoke(t => t.OnVoiceChannelLeft());
                break;
            case VoiceFrame v:
                _targets.Invoke(t => t.OnVoicePacket(v.Sender, v.Sequence, v.Opus));
                break;
            case Failed f:
                // A refused authentication ends the connection; the disconnect reports it.
                if (f.Operation != Operation.Authenticate) _targets.Invoke(t => t.OnVoiceFailed(Errors.From(f)));
                break;
        }
    }

    private void Closed(DisconnectCause cause)
    {
        // State is cleared before the listeners hear of it, so one of them may call Connect again
        // from OnVoiceDisconnected.
        _connection = null;
        (IsConnected, Channel, LocalActor, _inChannel) = (false, null, 0, false);
        _targets.Invoke(t => t.OnVoiceDisconnected(cause));
    }
}
