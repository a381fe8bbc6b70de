using ErrorCode = Kestrune.Protocol.ErrorCode;
using System.Net.WebSockets;
using Kestrune.Protocol;

namespace Kestrune.Server.Realtime;

/// <summary>
/// What the room and chat connections share: the first frame authenticates, every later frame is decoded and
/// handed to the service, a bad frame is answered with a <see cref="Failed"/> frame and logged without ending the
/// connection, and a connection silent for longer than its keep-alive is dropped.
/// </summary>
internal abstract class GatewaySession(FrameSocket socket, Authenticator authenticator, RealtimeOptions options, ILogger log)
{
    private TimeSpan _keepAlive = TimeSpan.FromMilliseconds(Limits.DefaultKeepAliveMs);

    protected FrameSocket Socket => socket;
    protected RealtimeOptions Options => options;
    protected ILogger Log => log;

    /// <summary>The account id from the token; empty until authenticated.</summary>
    protected string UserId { get; private set; } = "";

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

    /// <summary>Runs the connection to its end (or the server's); the result says how to close the socket.</summary>
    public async Task<(WebSocketCloseStatus, string)> RunAsync(CancellationToken serverStopping)
    {
        using var silence = CancellationTokenSource.CreateLinkedTokenSource(serverStopping);
        try
        {
            while (true)
            {
                silence.CancelAfter(_keepAlive);
                var status = await socket.ReadAsync(silence.Token);
                if (status == FrameSocket.ReadStatus.Closed) return (WebSocketCloseStatus.NormalClosure, "");
                if (!TryDecode(status, out var frame)) continue;
                if (UserId.Length == 0)
                {
                    if (!await AuthenticateAsync(frame)) return (WebSocketCloseStatus.PolicyViolation, "authentication refused");
                    continue;
                }
                await DispatchAsync(frame);
            }
        }
        catch (OperationCanceledException) when (serverStopping.IsCancellationRequested)
        {
            return (WebSocketCloseStatus.EndpointUnavailable, "server shutting down");
        }
        catch (OperationCanceledException) when (silence.IsCancellationRequested)
        {
            log.LogInformation("{Service} connection of {User} dropped: silent for longer than {KeepAlive} ms",
                Service, UserId, _keepAlive.TotalMilliseconds);
            return (WebSocketCloseStatus.PolicyViolation, "keep-alive expired");
        }
        catch (WebSocketException)
        {
            return (WebSocketCloseStatus.NormalClosure, "");
        }
        finally
        {
            if (UserId.Length > 0) await CleanUpAsync();
        }
    }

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

    protected void Refuse(Operation op, ErrorCode code, string message) =>
        socket.Send(new Failed(op, code, message));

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
        log.LogWarning("{Service} frame refused from {User}: {Operation} {Code} ({Message})",
            Service, UserId.Length > 0 ? UserId : "unauthenticated", op, code, message);
        Refuse(op, code, message);
        return false;
    }

    private async Task<bool> AuthenticateAsync(ClientFrame frame)
    {
        if (frame is not Authenticate auth)
        {
            Refuse(Operation.Authenticate, ErrorCode.NotAuthenticated, "the first frame must authenticate");
            return false;
        }
        var result = await authenticator.CheckAsync(auth, AppId, AppVersion);
        if (!result.Ok)
        {
            log.LogWarning("{Service} authentication refused: {Code} ({Message})", Service, result.Error, result.Message);
            Refuse(Operation.Authenticate, result.Error, result.Message);
            return false;
        }
        UserId = result.UserId;
        await OnAuthenticatedAsync(FrameCodec.Encode(new Authenticated(UserId, UserId)));
        return true;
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
            // A grain call that failed (timeout, silo gone) fails this operation only.
            log.LogError(e, "{Service} operation {Frame} of {User} failed", Service, frame.GetType().Name, UserId);
            Refuse(FrameCodec.OperationOf(frame), ErrorCode.ServerError, "the service failed; try again");
        }
    }
}
