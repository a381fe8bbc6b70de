/*
 * Turns chat calls into client frames and server frames into listener callbacks, with State
 * deciding what may be sent. Connect creates the connection and starts it with an Authenticate
 * frame; the Authenticated answer moves State to Connected, and only then does Send pass
 * operations on. Incoming frames go through the dispatcher to Apply, and the end of the connection
 * goes the same way to Closed, which clears the field so that Connect can be called again.
 */
using Kestrune.Engine;
using Kestrune.Net.Realtime;
using Kestrune.Platform;
using Kestrune.Protocol;

namespace Kestrune.Net.Chat;

/// <summary>
/// The chat-service client over its own gateway connection. Operations queue a frame; answers and pushes reach
/// the listeners on the main thread. After a disconnect the same client may connect again.
/// </summary>
public sealed class ChatClient : IChatService
{
    private readonly Uri _endpoint;
    private readonly IMainThreadDispatcher _mainThread;
    private readonly CallbackTargets<IChatCallbacks> _targets = new();
    /// <summary>
    /// Set from Connect until Closed runs, not merely until Disconnect is called; while it is set,
    /// Connect throws.
    /// </summary>
    private FrameConnection? _connection;

    /// <param name="server">The server's http(s) address; the gateway path is added here.</param>
    public ChatClient(Uri server, IMainThreadDispatcher mainThread)
    {
        _endpoint = FrameConnection.EndpointFor(server, RealtimePaths.Chat);
        _mainThread = mainThread;
    }

    public ChatState State { get; private set; } = ChatState.Disconnected;
    /// <summary>
    /// Taken from the server's Authenticated answer, not from the auth passed to Connect; it keeps
    /// its last value after a disconnect.
    /// </summary>
    public string UserId { get; private set; } = "";

    public void AddCallbackTarget(IChatCallbacks target) => _targets.Add(target);
    public void RemoveCallbackTarget(IChatCallbacks target) => _targets.Remove(target);

    public void Connect(RealtimeAuth auth, string appId, string appVersion)
    {
        if (_connection is not null) throw new InvalidOperationException("already connected; disconnect first");
        var connection = new FrameConnection(_endpoint, f => _mainThread.Post(() => Apply(f)),
            cause => _mainThread.Post(() => Closed(cause)));
        _connection = connection;
        ChangeState(ChatState.Connecting);
        connection.Start(new Authenticate(appId, appVersion, auth.UserId, new Dictionary<string, string>(auth.Parameters)));
        // Set as soon as Start returns, without waiting for the server; Connected comes only from
        // Apply.
        ChangeState(ChatState.Authenticating);
    }

    public void Disconnect()
    {
        // Without a connection this does nothing: no state change and no OnDisconnected.
        if (_connection is null) return;
        ChangeState(ChatState.Disconnecting);
        _connection.Close();
    }

    public void Subscribe(params string[] channels) => Send(new Subscribe(channels));
    public void Unsubscribe(params string[] channels) => Send(new Unsubscribe(channels));
    public void PublishMessage(string channel, string message) => Send(new Publish(channel, message));
    public void SendPrivateMessage(string userId, string message) => Send(new SendPrivateMessage(userId, message));
    public void SetOnlineStatus(int status, string? message = null) => Send(new SetOnlineStatus(status, message));
    public void AddFriends(params string[] userIds) => Send(new AddFriends(userIds));
    public void RemoveFriends(params string[] userIds) => Send(new RemoveFriends(userIds));

    /// <summary>
    /// Outside Connected, so also while authenticating or disconnecting, the frame is discarded
    /// rather than kept for later, and listeners get OnOperationFailed through the dispatcher
    /// instead of the caller getting an exception.
    /// </summary>
    private void Send(ClientFrame frame)
    {
        if (_connection is not null && State == ChatState.Connected) _connection.Send(frame);
        else _mainThread.Post(() => _targets.Invoke(t => t.OnOperationFailed(Errors.NotConnected)));
    }

    private void Apply(ServerFrame frame)
    {
        switch (frame)
        {
            case Authenticated a:
                UserId = a.UserId;
                ChangeState(ChatState.Connected);
                _targets.Invoke(t => t.OnConnected());
                break;
            // Must stay ahead of the general Failed case, which would otherwise report a refused
            // login as a failed operation. State is left alone here; Closed is what resets it.
            case Failed { Operation: Operation.Authenticate }:
                break;
            case Failed f:
                _targets.Invoke(t => t.OnOperationFailed(Errors.From(f)));
                break;
            case Subscribed s:
                _targets.Invoke(t => t.OnSubscribed(s.Channels, s.Results));
                break;
            case Unsubscribed u:
                _targets.Invoke(t => t.OnUnsubscribed(u.Channels));
                break;
            case ChannelMessage m:
                _targets.Invoke(t => t.OnChannelMessage(m.Channel, m.Sender, m.Message));
                break;
            case PrivateMessage m:
                _targets.Invoke(t => t.OnPrivateMessage(m.Sender, m.Message, m.Channel));
                break;
            case StatusUpdate s:
                _targets.Invoke(t => t.OnStatusUpdate(s.User, s.Status, s.GotMessage, s.Message));
                break;
            case KeepAliveSet k:
                // The field can already be null when a posted frame is applied after Closed.
                _connection?.KeepAliveApplied(k.Milliseconds);
                break;
        }
    }

    private void Closed(DisconnectCause cause)
    {
        // Cleared before the listeners run, so one of them may call Connect from its callback.
        _connection = null;
        ChangeState(ChatState.Disconnected);
        _targets.Invoke(t => t.OnDisconnected(cause));
    }

    private void ChangeState(ChatState state)
    {
        // Setting the same state again is silent: a second Disconnect while Disconnecting raises
        // no second OnChatStateChange.
        if (State == state) return;
        State = state;
        _targets.Invoke(t => t.OnChatStateChange(state));
    }
}
