using Kestrune.Engine;
using Kestrune.Platform;
using Kestrune.Protocol;

namespace Kestrune.Net.Voice;

/// <summary>
/// The match's voice over the relay: the pipeline's packets go to the relay, the relay's packets into the pipeline.
/// The relay connects with a fresh realtime token once the room service is connected, and enters the voice channel
/// of whatever room the room service is in. Players are named by their room nickname (the account id); the relay
/// names them by actor number, which the room service's current room maps. Runs on the main thread; the host calls
/// <see cref="Update"/> once per frame.
/// </summary>
public sealed class RoomVoice : IVoiceControl, IVoiceCallbacks, IRoomCallbacks, IDisposable
{
    private readonly IVoiceRelay _relay;
    private readonly IRoomService _room;
    private readonly IGameBackend _backend;
    private readonly IMicrophone _microphone;
    private readonly Func<double> _clock;
    private readonly VoicePipeline _pipeline;
    private readonly HashSet<string> _muted = [];
    private readonly HashSet<RealtimeErrorCode> _failuresLogged = [];
    private readonly string _appId;

    public RoomVoice(IVoiceRelay relay, IRoomService room, IGameBackend backend, IMicrophone microphone,
        Func<IVoiceSpeaker> newSpeaker, Func<double> clock, string appId = DeploymentDefaults.RoomAppId)
    {
        (_relay, _room, _backend, _microphone, _clock, _appId) = (relay, room, backend, microphone, clock, appId);
        _pipeline = new VoicePipeline(microphone, _ => newSpeaker(), packet => _relay.Send(packet));
        relay.AddCallbackTarget(this);
        room.AddCallbackTarget(this);
    }

    /// <summary>The pipeline underneath (for tests that listen to one player's speaker).</summary>
    public VoicePipeline Pipeline => _pipeline;

    /// <summary>The remote voice of a player, once a packet of theirs has come.</summary>
    public RemoteVoice? Find(string playerId) => ActorOf(playerId) is { } actor ? _pipeline.Find(actor) : null;

    public bool MicrophoneAvailable => _microphone.Available;

    public bool Transmitting => _pipeline.Transmit;

    public void SetTransmit(bool on) => _pipeline.Transmit = on;

    public void SetMuted(string playerId, bool muted)
    {
        if (muted)
            _muted.Add(playerId);
        else
            _muted.Remove(playerId);
        if (ActorOf(playerId) is { } actor)
            _pipeline.SetMuted(actor, muted);
    }

    public bool IsMuted(string playerId) => _muted.Contains(playerId);

    public bool IsSpeaking(string playerId)
    {
        var now = _clock();
        if (_room.LocalPlayer is { } me && me.NickName == playerId)
            return _pipeline.Transmit && _pipeline.IsSpeakingLocally(now);
        return ActorOf(playerId) is { } actor && !IsMuted(playerId) && _pipeline.IsSpeaking(actor, now);
    }

    public void Update() => _pipeline.Update(_clock());

    private int? ActorOf(string playerId) =>
        _room.CurrentRoom?.Players.FirstOrDefault(p => p.NickName == playerId)?.ActorNumber;

    private string? PlayerOf(int actor) =>
        _room.CurrentRoom?.Players.FirstOrDefault(p => p.ActorNumber == actor)?.NickName;

    private void JoinCurrentRoom()
    {
        if (_relay.IsConnected && _room.CurrentRoom is { } room && _relay.Channel != room.Name)
            _relay.JoinChannel(room.Name);
    }

    // The voice connection follows the room service's: its own fresh token, the same account.
    void IRoomCallbacks.OnConnectedToMaster()
    {
        if (_relay.IsConnected || _backend.AccountId is not { } account)
            return;
        _backend.GetRealtimeToken(_appId, token =>
        {
            if (!_relay.IsConnected)
                _relay.Connect(RealtimeAuth.Custom(account, account, token), _appId, DeploymentDefaults.AppVersion);
        }, error => Log.Write("Voice token refused: " + error.ErrorMessage));
    }

    void IRoomCallbacks.OnJoinedRoom() => JoinCurrentRoom();

    void IRoomCallbacks.OnLeftRoom()
    {
        if (_relay.Channel is not null)
            _relay.LeaveChannel();
    }

    void IRoomCallbacks.OnPlayerLeftRoom(RoomPlayer player) => _pipeline.Remove(player.ActorNumber);

    void IRoomCallbacks.OnDisconnected(DisconnectCause cause) => _relay.Disconnect();

    void IVoiceCallbacks.OnVoiceConnected() => JoinCurrentRoom();

    void IVoiceCallbacks.OnVoicePacket(int sender, long sequence, byte[] opus)
    {
        // Only a player of the room as this device knows it is heard: a packet still on its way from one who has
        // left must not bring their voice back. Mutes made before a player's first packet apply to it.
        if (PlayerOf(sender) is not { } id)
            return;
        if (_muted.Contains(id) && !_pipeline.IsMuted(sender))
            _pipeline.SetMuted(sender, true);
        _pipeline.Receive(sender, (int)sequence, opus);
    }

    // A refusal repeats at every packet while its cause lasts: each kind is logged once.
    void IVoiceCallbacks.OnVoiceFailed(RealtimeError error)
    {
        if (_failuresLogged.Add(error.Code))
            Log.Write("Voice: " + error);
    }

    public void Dispose()
    {
        _relay.RemoveCallbackTarget(this);
        _room.RemoveCallbackTarget(this);
        _relay.Disconnect();
        _pipeline.Dispose();
    }
}
