using ErrorCode = Kestrune.Protocol.ErrorCode;
using System.Net.WebSockets;
using Kestrune.Protocol;

namespace Kestrune.Server.Realtime;

/// <summary>
/// What the room, chat and voice connections share: the first frame authenticates, within a deadline from the connection's
/// start; every later frame is decoded and handed to the service; a bad frame is answered with a <see cref="Failed"/>
/// frame without ending the connection, and logged once per interval with a count; a connection refused too often,
/// or silent for longer than its keep-alive, is closed.
/// </summary>
internal abstract class GatewaySession(FrameSocket socket, Authenticator authenticator, RealtimeOptions options, ILogger log)
    : LiveConnections.IConnection
{
    private TimeSpan _keepAlive = TimeSpan.FromMilliseconds(Limits.DefaultKeepAliveMs);
    private readonly SessionRefusals _refusals = new(options, log);
    // The one cancellation of the connection's reads, whatever ends it (see End).
    private readonly CancellationTokenSource _ending = new();
    private Ending? _end;
    private LiveConnections? _live;
    // Deadlines on the gateway's clock: the sign-in (until it is in), and the silence from the last frame.
    private long _authenticateBy;
    private long _silentAt;
    private ConnectionLimits.Slot? _tokenSlot;

    // Quiet: ended by the server's stop or the backend session's end, which log nothing per connection.
    private enum Cause { Quiet, NotAuthenticated, Silent, Ended }

    private sealed record Ending(Cause Cause, WebSocketCloseStatus Status, string Reason);

    protected FrameSocket Socket => socket;
    protected RealtimeOptions Options => options;
    protected ILogger Log => log;

    /// <summary>The account id from the token; empty until authenticated.</summary>
    protected string UserId { get; private set; } = "";

    /// <summary>Where the connection comes from.</summary>
    protected string RemoteAddress { get; private set; } = "";

    protected abstract string AppId { get; }
    protected abstract string AppVersion { get; }
    protected abstract string Service { get; }

    /// <summary>
    /// Registers the session where pushes reach it, then sends <paramref name="authenticated"/>: a client that hears
    /// it is in can be sent to at once (a private message right after a friend connects is not lost), and nothing
    /// pushed meanwhile reaches it before that answer.
    /// </summary>
    protected abstract Task OnAuthenticatedAsync(byte[] authenticated);

    /// <summary>One operation of an authenticated connection.</summary>
    protected abstract Task HandleAsync(ClientFrame frame);

    protected abstract Task OnClosedAsync();

    /// <summary>
    /// A hot-path frame of an authenticated connection handled from its bytes, without decoding: true when handled.
    /// Anything it does not take goes through the ordinary decode, so malformed frames are refused as ever.
    /// </summary>
    protected virtual bool TryHandleInPlace(ReadOnlyMemory<byte> frame) => false;

    // The keep-alive, a player's most frequent frame: recognised and answered from bytes encoded once.
    private static readonly byte[] PingFrame = FrameCodec.Encode(new Ping());
    private static readonly byte[] PongFrame = FrameCodec.Encode(new Pong());

    private bool AnsweredPing(ReadOnlyMemory<byte> frame)
    {
        if (!frame.Span.SequenceEqual(PingFrame)) return false;
        socket.Send(PongFrame);
        return true;
    }

    /// <summary>Runs the connection to its end (or the server's); the result says how to close the socket.</summary>
    /// <param name="remoteAddress">Where the connection comes from, for the limits of unauthenticated connections and wrong room names.</param>
    public async Task<(WebSocketCloseStatus, string)> RunAsync(ConnectionLimits limits, LiveConnections live, string remoteAddress)
    {
        RemoteAddress = remoteAddress;
        using var unauthenticated = limits.Unauthenticated(remoteAddress, out var crowded);
        if (unauthenticated is null)
        {
            socket.Send(new Failed(Operation.Authenticate, ErrorCode.RateLimited, crowded));
            return (WebSocketCloseStatus.PolicyViolation, crowded);
        }
        _live = live;
        _authenticateBy = live.After(options.AuthenticationTimeout);
        _silentAt = live.After(_keepAlive);
        live.Add(this);
        try
        {
            while (true)
            {
                var status = await socket.ReadAsync(_ending.Token);
                // Silence counts from the last frame that arrived, however long its handling takes.
                Volatile.Write(ref _silentAt, live.After(_keepAlive));
                if (status == FrameSocket.ReadStatus.Closed) return (WebSocketCloseStatus.NormalClosure, "");
                if (UserId.Length > 0 && status == FrameSocket.ReadStatus.Frame && (TryHandleInPlace(socket.Frame) || AnsweredPing(socket.Frame)))
                {
                }
                else if (TryDecode(status, out var frame))
                {
                    if (UserId.Length > 0) await DispatchAsync(frame);
                    else if (await AuthenticateAsync(frame, limits) is { } refused) return (WebSocketCloseStatus.PolicyViolation, refused);
                    else unauthenticated.Dispose();
                }
                if (_refusals.Violation is { } violation)
                {
                    log.LogWarning("{Service} connection of {User} closed: {Reason}", Service, Who, violation);
                    return (WebSocketCloseStatus.PolicyViolation, violation);
                }
            }
        }
        // Also when the sign-in went through only after the deadline had passed: the connection still ends cleanly.
        catch (OperationCanceledException) when (_end is { } end)
        {
            Logged(end);
            return (end.Status, end.Reason);
        }
        catch (WebSocketException)
        {
            return (WebSocketCloseStatus.NormalClosure, "");
        }
        finally
        {
            live.Remove(this);
            _refusals.End((Service, Who));
            _tokenSlot?.Dispose();
            if (UserId.Length > 0) await CleanUpAsync();
            _ending.Dispose();
        }
    }

    private void Logged(Ending end)
    {
        switch (end.Cause)
        {
            case Cause.NotAuthenticated:
                log.LogInformation("{Service} connection dropped: {Reason}", Service, end.Reason);
                break;
            case Cause.Silent:
                log.LogInformation("{Service} connection of {User} dropped: silent for longer than {KeepAlive} ms",
                    Service, UserId, _keepAlive.TotalMilliseconds);
                break;
            case Cause.Ended:
                log.LogWarning("{Service} connection of {User} closed: {Reason}", Service, UserId, end.Reason);
                break;
        }
    }

    long LiveConnections.IConnection.Due =>
        _end is not null ? long.MaxValue
        : UserId.Length == 0 ? Math.Min(_authenticateBy, Volatile.Read(ref _silentAt))
        : Volatile.Read(ref _silentAt);

    void LiveConnections.IConnection.Overdue(long now)
    {
        if (UserId.Length == 0 && now >= _authenticateBy)
            End(new Ending(Cause.NotAuthenticated, WebSocketCloseStatus.PolicyViolation,
                $"not authenticated within {options.AuthenticationTimeout.TotalSeconds} s"));
        else if (now >= Volatile.Read(ref _silentAt))
            End(new Ending(Cause.Silent, WebSocketCloseStatus.PolicyViolation, "keep-alive expired"));
    }

    void LiveConnections.IConnection.ServerStopping() =>
        End(new Ending(Cause.Quiet, WebSocketCloseStatus.EndpointUnavailable, "server shutting down"));

    /// <summary>The first end wins; the read under way gives up its wait.</summary>
    private void End(Ending end)
    {
        if (Interlocked.CompareExchange(ref _end, end, null) is not null) return;
        try
        {
            _ending.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Over already.
        }
    }

    private string Who => UserId.Length > 0 ? UserId : "unauthenticated";

    private async Task CleanUpAsync()
    {
        try
        {
            await OnClosedAsync();
        }
        catch (Exception e)
        {
            // The grains may be unreachable (silo stopping); the connection is gone either way.
            log.LogWarning(e, "{Service} clean-up of {User} failed", Service, UserId);
        }
    }

    /// <summary>
    /// Ends the connection from outside its frame loop, any thread: the client sees the server close it (a
    /// lost connection to the game) with <paramref name="reason"/>.
    /// </summary>
    protected void EndConnection(string reason) => End(new Ending(Cause.Ended, WebSocketCloseStatus.EndpointUnavailable, reason));

    /// <summary>Ends the connection from outside, any thread, closing it with the status and reason given.</summary>
    internal void EndConnection(WebSocketCloseStatus status, string reason) => End(new Ending(Cause.Quiet, status, reason));

    protected void Refuse(Operation op, ErrorCode code, string message)
    {
        _refusals.Count((Service, Who), op, code, message);
        socket.Send(new Failed(op, code, message));
    }

    /// <summary>Refuses and gives a finished task, for handlers that refuse before any grain call.</summary>
    protected Task Refused(Operation op, ErrorCode code, string message)
    {
        Refuse(op, code, message);
        return Task.CompletedTask;
    }

    protected Task RefuseForeign(ClientFrame frame) =>
        Refused(FrameCodec.OperationOf(frame), ErrorCode.MalformedFrame, $"not an operation of the {Service} service");

    private bool TryDecode(FrameSocket.ReadStatus status, out ClientFrame frame)
    {
        frame = null!;
        var op = Operation.Unknown;
        ErrorCode code;
        string message;
        switch (status)
        {
            case FrameSocket.ReadStatus.TooLarge:
                (code, message) = (ErrorCode.FrameTooLarge, $"frame longer than {Limits.MaxFrameBytes} bytes");
                break;
            case FrameSocket.ReadStatus.NotBinary:
                (code, message) = (ErrorCode.MalformedFrame, "frames are binary MessagePack");
                break;
            default:
                if (FrameCodec.TryDecode(socket.Frame, out frame, out code, out message)) return true;
                op = FrameCodec.PeekOperation(socket.Frame);
                break;
        }
        Refuse(op, code, message);
        return false;
    }

    /// <summary>Null when the connection is in; otherwise the reason to close it, the client told why.</summary>
    private async Task<string?> AuthenticateAsync(ClientFrame frame, ConnectionLimits limits)
    {
        const string refused = "authentication refused";
        if (frame is not Authenticate auth)
        {
            Refuse(Operation.Authenticate, ErrorCode.NotAuthenticated, "the first frame must authenticate");
            return refused;
        }
        Authenticator.Result result;
        try
        {
            result = await authenticator.CheckAsync(auth, AppId, AppVersion);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The session's store or grain did not answer: the client is told to try again, not cut off.
            log.LogError(e, "{Service} authentication failed", Service);
            Refuse(Operation.Authenticate, ErrorCode.ServerError, "the server could not check the sign-in; try again");
            return refused;
        }
        if (!result.Ok)
        {
            log.LogWarning("{Service} authentication refused: {Code} ({Message})", Service, result.Error, result.Message);
            Refuse(Operation.Authenticate, result.Error, result.Message);
            return refused;
        }
        _tokenSlot = limits.Account(result.UserId, out var crowded);
        if (_tokenSlot is null)
        {
            Refuse(Operation.Authenticate, ErrorCode.RateLimited, crowded);
            return crowded;
        }
        UserId = result.UserId;
        await OnAuthenticatedAsync(FrameCodec.Encode(new Authenticated(UserId, UserId)));
        return null;
    }

    private async Task DispatchAsync(ClientFrame frame)
    {
        switch (frame)
        {
            case Ping:
                socket.Send(new Pong());
                return;
            case SetKeepAlive k:
                _keepAlive = options.ClampKeepAlive(k.Milliseconds);
                Volatile.Write(ref _silentAt, _live!.After(_keepAlive));
                // A shorter keep-alive may bring the deadline ahead of the watch's timer.
                _live.Moved(_silentAt);
                socket.Send(new KeepAliveSet((int)_keepAlive.TotalMilliseconds));
                return;
            case Authenticate:
                Refuse(Operation.Authenticate, ErrorCode.InvalidArgument, "already authenticated");
                return;
        }
        try
        {
            await HandleAsync(frame);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            OperationFailed(e, FrameCodec.OperationOf(frame), frame.GetType().Name);
        }
    }

    /// <summary>A grain call of an operation handled in place: a failure is answered as for a decoded frame.</summary>
    protected void Observe(Operation op, string name, Task call)
    {
        if (!call.IsCompletedSuccessfully) _ = ObserveAsync(op, name, call);
    }

    private async Task ObserveAsync(Operation op, string name, Task call)
    {
        try
        {
            await call;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            OperationFailed(e, op, name);
        }
    }

    /// <summary>A grain call that failed (timeout, silo gone) fails this operation only.</summary>
    private void OperationFailed(Exception e, Operation op, string name)
    {
        log.LogError(e, "{Service} operation {Frame} of {User} failed", Service, name, UserId);
        Refuse(op, ErrorCode.ServerError, "the service failed; try again");
    }
}
