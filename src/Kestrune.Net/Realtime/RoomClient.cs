/*
 * Holds the connection and the public state, and offers the operations. Connect opens a
 * FrameConnection that reports back through Apply and Closed; those two, not the operations,
 * change the connection, lobby and room state. Operations return nothing, so success or refusal is
 * learned from callbacks. Call Connect first and wait for OnConnectedToMaster, since Send refuses
 * frames until authentication is done.
 */
using Kestrune.Engine;
using Kestrune.Platform;
using Kestrune.Protocol;

namespace Kestrune.Net.Realtime;

/// <summary>
/// The room-service client over the server's WebSocket gateway. Operations check their arguments and queue a
/// frame; every answer and push is applied to the state and reported to the listeners on the main thread.
/// </summary>
public sealed partial class RoomClient : IRoomService
{
    private readonly Uri _endpoint;
    private readonly IMainThreadDispatcher _mainThread;
    private readonly CallbackTargets<IRoomCallbacks> _targets = new();
    /// <summary>
    /// The working copy, keyed by exact name and edited by updates; RoomList is a sorted snapshot
    /// of it.
    /// </summary>
    private readonly Dictionary<string, RoomListing> _rooms = new(StringComparer.Ordinal);
    /// <summary>
    /// Set from Connect until Closed, so it is already non-null while authentication is pending and
    /// IsConnected is still false.
    /// </summary>
    private FrameConnection? _connection;
    /// <summary>
    /// Survives a disconnect and is applied again at the next authentication.
    /// </summary>
    private int _keepAliveMs = Limits.DefaultKeepAliveMs;

    /// <param name="server">The server's http(s) address; the gateway path is added here.</param>
    public RoomClient(Uri server, IMainThreadDispatcher mainThread)
    {
        _endpoint = FrameConnection.EndpointFor(server, RealtimePaths.Room);
        _mainThread = mainThread;
    }

    public bool IsConnected { get; private set; }
    public bool InLobby { get; private set; }
    public bool InRoom => CurrentRoom is not null;
    public string UserId { get; private set; } = "";
    public string NickName { get; private set; } = "";
    public RoomState? CurrentRoom { get; private set; }
    public RoomPlayer? LocalPlayer { get; private set; }
    /// <summary>
    /// False outside a room. The null check comes first because the comparison reads LocalPlayer's
    /// number.
    /// </summary>
    public bool IsMasterClient => LocalPlayer is not null && CurrentRoom?.MasterClientActor == LocalPlayer.ActorNumber;
    public IReadOnlyList<RoomListing> RoomList { get; private set; } = [];

    public void AddCallbackTarget(IRoomCallbacks target) => _targets.Add(target);
    public void RemoveCallbackTarget(IRoomCallbacks target) => _targets.Remove(target);

    public void Connect(RealtimeAuth auth, string appId, string appVersion)
    {
        // Also throws while authentication is pending, and after Disconnect until Closed has run.
        if (_connection is not null) throw new InvalidOperationException("already connected; disconnect first");
        _connection = FrameConnection.Open(_endpoint, _mainThread, Apply, Closed, auth, appId, appVersion);
    }

    /// <summary>
    /// Only asks the connection to close; the state is reset in Closed. Does nothing when there is
    /// no connection.
    /// </summary>
    public void Disconnect() => _connection?.Close();

    public void JoinLobby() => Send(new JoinLobby());
    public void LeaveLobby() => Send(new LeaveLobby());

    public void JoinRandomRoom(IReadOnlyDictionary<string, object?> filter, int maxPlayers = 0)
    {
        foreach (var value in filter.Values) RequireContent(value);
        // The dictionary is copied so that later changes by the caller don't reach the queued
        // frame. The copy is shallow: an array used as a value is still shared.
        Send(new JoinRandomRoom(new Dictionary<string, object?>(filter), maxPlayers));
    }

    public void CreateRoom(string? name, RoomOptions options)
    {
        // A bad value throws here, before anything is sent, so no callback follows.
        foreach (var value in options.CustomProperties.Values) RequireContent(value);
        Send(new CreateRoom(name, new RoomSettings(options.MaxPlayers, options.IsVisible, options.IsOpen,
            options.LobbyProperties, new Dictionary<string, object?>(options.CustomProperties))));
    }

    public void JoinRoom(string name) => Send(new JoinRoom(name));
    public void FindRoom(string name) => Send(new FindRoom(name));
    public void LeaveRoom() => Send(new LeaveRoom());

    public void RaiseEvent(byte code, object? content, EventTarget receivers = EventTarget.Others)
    {
        if (code >= Limits.FirstReservedEventCode)
            throw new ArgumentException($"event codes from {Limits.FirstReservedEventCode} are the service's", nameof(code));
        RequireContent(content);
        // Any receiver value except All is sent as Others.
        Send(new RaiseEvent(code, content, receivers == EventTarget.All ? EventReceivers.All : EventReceivers.Others));
    }

    public void SetRoomOpen(bool open) => Send(new SetRoomOpen(open));
    public void SetRoomVisible(bool visible) => Send(new SetRoomVisible(visible));

    public void SetKeepAliveTime(float seconds)
    {
        // Clamped before the cast, so negative seconds become 0 and large ones the limit; 2.5
        // gives 2500 if the limit allows it.
        _keepAliveMs = (int)Math.Clamp(seconds * 1000f, 0f, Limits.MaxKeepAliveMs);
        // Unconnected, the value is just kept for Authenticated to send; calling Send would report
        // a failed operation instead.
        if (IsConnected) Send(new SetKeepAlive(_keepAliveMs));
    }

    public void Instantiate(string prefab, object? data = null)
    {
        RequireContent(data);
        Send(new Instantiate(prefab, data));
    }

    public void Destroy(int viewId) => Send(new DestroyObject(viewId));

    /// <summary>
    /// Turns the content check's error code into an exception for the caller, with a separate
    /// message for content that is too long.
    /// </summary>
    private static void RequireContent(object? value)
    {
        var error = EventContent.Check(value);
        if (error != ErrorCode.None)
            throw new ArgumentException(error == ErrorCode.ContentTooLarge
                ? $"content longer than {Limits.MaxContentBytes} bytes"
                : "content must be null, int, string, bool, or an array of these", nameof(value));
    }

    /// <summary>Queues a frame, or reports the operation refused when there is no connection for it.</summary>
    private void Send(ClientFrame frame)
    {
        // Both conditions matter: an open connection that isn't authenticated yet refuses frames
        // too. The refusal is posted to the main thread, where listeners get their other
        // callbacks.
        if (_connection is not null && IsConnected) _connection.Send(frame);
        else _mainThread.Post(() => Refused(FrameCodec.OperationOf(frame), Errors.NotConnected));
    }
}
