using ErrorCode = Kestrune.Protocol.ErrorCode;
using Kestrune.Protocol;
using Kestrune.Server.Grains;

namespace Kestrune.Server.Realtime;

/// <summary>
/// A voice connection, beside the room one and with the same token: joins the voice channel of the room its user
/// plays in and relays its Opus packets to the other players there, stamped with its actor number and its own
/// sequence. Its own socket and its own drop-oldest queue per receiver keep voice from ever queueing ahead of a
/// game event. A packet is read, stamped and copied in place: nothing is allocated per packet.
/// </summary>
internal sealed class VoiceSession(FrameSocket socket, Authenticator authenticator, RealtimeOptions options,
    ServerOptions server, IGrainFactory grains, VoiceChannels channels, ILogger log) : GatewaySession(socket, authenticator, options, log)
{
    private readonly RateLimiter _packets = new(options.VoiceFramesPerSecond, options.VoiceBurst, options.Time);
    private VoiceQueue? _queue;
    private VoiceChannels.Member? _member;
    private long _checkDue;

    protected override string AppId => server.RoomAppId;
    protected override string AppVersion => Options.RoomAppVersion;
    protected override string Service => "voice";

    protected override Task OnAuthenticatedAsync(byte[] authenticated)
    {
        _queue = new VoiceQueue(Socket, Options.VoiceQueueFrames);
        Socket.Send(authenticated);
        return Task.CompletedTask;
    }

    protected override Task HandleAsync(ClientFrame frame) => frame switch
    {
        JoinVoice j => JoinAsync(j.Room),
        LeaveVoice => Left(notify: true),
        // A well-formed packet is taken in place; one that reaches here broke a bound.
        SendVoice { Opus.Length: > Limits.MaxVoiceBytes } => Refused(Operation.SendVoice, ErrorCode.ContentTooLarge, $"voice packets are at most {Limits.MaxVoiceBytes} bytes"),
        // Well-formed but not in the exact shape the in-place reader takes (a str for the bytes): relayed all the same.
        SendVoice s => Relayed(s.Opus),
        _ => RefuseForeign(frame),
    };

    protected override bool TryHandleInPlace(ReadOnlyMemory<byte> frame)
    {
        // Every connection sends within its keep-alive, so a listener that never speaks is checked as well.
        CheckWhenDue();
        if (!VoiceWire.TryReadSendVoice(frame, out var opus)) return false;
        Relay(opus.Span);
        return true;
    }

    protected override Task OnClosedAsync() => Left(notify: false);

    private void Relay(ReadOnlySpan<byte> opus)
    {
        if (_member is not { Gone: false } member)
        {
            Refuse(Operation.SendVoice, ErrorCode.NotInRoom, "join the room's voice channel first");
            return;
        }
        if (!_packets.TryTake())
        {
            Refuse(Operation.SendVoice, ErrorCode.RateLimited, "too many voice packets a second");
            return;
        }
        member.Speak(opus);
    }

    private Task Relayed(byte[] opus)
    {
        Relay(opus);
        return Task.CompletedTask;
    }

    private void CheckWhenDue()
    {
        if (_member is not { Gone: false } member) return;
        var now = Options.Time.GetTimestamp();
        if (now < _checkDue) return;
        _checkDue = now + CheckInterval;
        _ = CheckMembershipAsync(member);
    }

    private long CheckInterval => (long)(Options.VoiceMembershipCheck.TotalSeconds * Options.Time.TimestampFrequency);

    private async Task JoinAsync(string room)
    {
        if (RequestChecks.Name(room, Limits.MaxRoomNameLength, "the room") is { } error)
        {
            Refuse(Operation.JoinVoice, ErrorCode.InvalidArgument, error);
            return;
        }
        var actor = await grains.GetGrain<IRoomGrain>(room).ActorOf(UserId);
        if (actor == 0)
        {
            // The same answer whether or not the room exists: joining voice tells nothing about other rooms.
            Refuse(Operation.JoinVoice, ErrorCode.NotInRoom, "not a player of this room");
            return;
        }
        await Left(notify: false);
        _member = await channels.JoinAsync(room, actor, _queue!);
        _checkDue = Options.Time.GetTimestamp() + CheckInterval;
        Socket.Send(new VoiceJoined(room, actor));
    }

    private Task Left(bool notify)
    {
        if (_member is { } member)
        {
            _member = null;
            channels.Leave(member);
        }
        if (notify) Socket.Send(new VoiceLeft());
        return Task.CompletedTask;
    }

    /// <summary>Off the packet's path: a player who left the room (or took another seat) leaves its voice channel.</summary>
    private async Task CheckMembershipAsync(VoiceChannels.Member member)
    {
        try
        {
            var actor = await grains.GetGrain<IRoomGrain>(member.Channel.Room).ActorOf(UserId);
            if (actor == member.Actor || member.Gone) return;
            channels.Leave(member);
            Socket.Send(new VoiceLeft());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The grain is unreachable for now: keep relaying, the next check asks again.
            Log.LogWarning(e, "voice membership check of {User} failed", UserId);
        }
    }
}
