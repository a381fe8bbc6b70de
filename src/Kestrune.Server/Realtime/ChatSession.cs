using ErrorCode = Kestrune.Protocol.ErrorCode;
using Kestrune.Protocol;
using Kestrune.Server.Grains;

namespace Kestrune.Server.Realtime;

/// <summary>
/// A chat-service connection: public channels, private messages stamped with the token's user id, the own
/// status and the friends whose status it follows. Closing it takes the user offline when it was the last one.
/// </summary>
internal sealed class ChatSession(FrameSocket socket, Authenticator authenticator, RealtimeOptions options,
    ServerOptions server, IGrainFactory grains, GatewayHub hub, ILogger log) : GatewaySession(socket, authenticator, options, log)
{
    private readonly RateLimiter _messages = new(options.EventsPerSecond, options.EventBurst, options.Time);
    private readonly Dictionary<string, Membership> _channels = new(StringComparer.Ordinal);
    private Membership? _stay;
    private IDisposable? _nodeWatch;

    protected override string AppId => server.ChatAppId;
    protected override string AppVersion => Options.ChatAppVersion;
    protected override string Service => "chat";

    private IChatUserGrain Me => grains.GetGrain<IChatUserGrain>(UserId);

    protected override async Task OnAuthenticatedAsync(byte[] authenticated)
    {
        // Held shut until the answer is out: a message delivered while the user grain registers waits behind it.
        _stay = new Membership(Socket, hub, UserId);
        await Me.Connect(_stay.Address);
        _nodeWatch = hub.Nodes.Watch(OnNodeLost);
        _stay.Open(authenticated);
    }

    // The user's grain may have been on the lost node: then this connection is no longer known to it, and the
    // client, told by the close, connects again at once.
    private void OnNodeLost(SiloAddress node) => _ = new NodeLossCheck(grains, Log).ChatAsync(Me, _stay!.Address, () => EndConnection(NodeLossCheck.ChatLostReason));

    protected override Task HandleAsync(ClientFrame frame) => frame switch
    {
        Subscribe s => SubscribeAsync(s.Channels),
        Unsubscribe u => UnsubscribeAsync(u.Channels),
        Publish p => PublishAsync(p),
        SendPrivateMessage m => SendPrivateAsync(m),
        SetOnlineStatus s => Me.SetStatus(s.Status, s.Message is { Length: > Limits.MaxChatMessageLength } ? null : s.Message),
        AddFriends a => Checked(Operation.AddFriends, a.UserIds, Limits.MaxFriends, ids => Me.AddFriends(ids)),
        RemoveFriends r => Checked(Operation.RemoveFriends, r.UserIds, Limits.MaxFriends, ids => Me.RemoveFriends(ids)),
        _ => RefuseForeign(frame),
    };

    protected override async Task OnClosedAsync()
    {
        if (_stay is null) return;
        _nodeWatch?.Dispose();
        foreach (var (channel, stay) in _channels)
        {
            stay.Close();
            await Channel(channel).Unsubscribe(stay.Address);
        }
        await Me.Disconnect(_stay.Address);
        _stay.Close();
    }

    private async Task SubscribeAsync(string[] channels)
    {
        var error = RequestChecks.Names(channels, Limits.MaxChannels, Limits.MaxChannelNameLength, "channels")
            ?? (_channels.Keys.Union(channels).Count() > Limits.MaxChannels ? $"at most {Limits.MaxChannels} channels" : null);
        if (error is not null) { Refuse(Operation.Subscribe, ErrorCode.InvalidArgument, error); return; }
        foreach (var channel in channels.Distinct().Where(c => !_channels.ContainsKey(c)))
        {
            // One stay per channel: each channel numbers its own pushes.
            var stay = new Membership(Socket, hub, channel, open: true);
            _channels[channel] = stay;
            await Channel(channel).Subscribe(stay.Address);
        }
        Socket.Send(new Subscribed(channels, channels.Select(_ => true).ToArray()));
    }

    private async Task UnsubscribeAsync(string[] channels)
    {
        if (RequestChecks.Names(channels, Limits.MaxChannels, Limits.MaxChannelNameLength, "channels") is { } error)
        {
            Refuse(Operation.Unsubscribe, ErrorCode.InvalidArgument, error);
            return;
        }
        foreach (var channel in channels)
        {
            if (!_channels.Remove(channel, out var stay)) continue;
            stay.Close();
            await Channel(channel).Unsubscribe(stay.Address);
        }
        Socket.Send(new Unsubscribed(channels));
    }

    private Task PublishAsync(Publish p)
    {
        if (!_channels.ContainsKey(p.Channel ?? "")) return Refused(Operation.Publish, ErrorCode.InvalidArgument, "subscribe to the channel first");
        if (RequestChecks.Message(p.Message) is { } error) return Refused(Operation.Publish, ErrorCode.InvalidArgument, error);
        if (!_messages.TryTake()) return Refused(Operation.Publish, ErrorCode.RateLimited, "too many messages a second");
        return Channel(p.Channel!).Publish(UserId, p.Message);
    }

    private async Task SendPrivateAsync(SendPrivateMessage m)
    {
        var error = RequestChecks.Name(m.To, Limits.MaxUserIdLength, "the recipient") ?? RequestChecks.Message(m.Message);
        if (error is not null) { Refuse(Operation.SendPrivateMessage, ErrorCode.InvalidArgument, error); return; }
        if (!_messages.TryTake()) { Refuse(Operation.SendPrivateMessage, ErrorCode.RateLimited, "too many messages a second"); return; }
        // The sender is the token's user, whatever the text claims; the sender's own connections get the echo.
        // Awaited, one message at a time, so a conversation keeps its order.
        var frame = Frames.Encode(new PrivateMessage(UserId, m.Message, UserId + ":" + m.To));
        await grains.GetGrain<IChatUserGrain>(m.To).Deliver(frame);
        if (m.To != UserId) await Me.Deliver(frame);
    }

    private Task Checked(Operation op, string[] ids, int max, Func<string[], Task> call) =>
        RequestChecks.Names(ids, max, Limits.MaxUserIdLength, "user ids") is { } error
            ? Refused(op, ErrorCode.InvalidArgument, error)
            : call(ids);

    private IChatChannelGrain Channel(string name) => grains.GetGrain<IChatChannelGrain>(name);
}
