using System.Buffers;
using System.IO.Pipelines;
using System.Net;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Options;

namespace Kestrune.Server.Realtime;

/// <summary>
/// Takes a gateway connection off the HTTP stack where it starts: a connection whose request head is a plain
/// upgrade to a gateway path (<see cref="UpgradeRequest"/>) is answered here and its WebSocket run on the transport
/// itself. An HTTP connection would keep its whole request (headers, context, features, streams, timeouts) for the
/// hours a player stays; this keeps the socket's pipes alone. Every other connection goes on to HTTP with its bytes
/// untouched, and is served there as before, gateway paths included.
/// </summary>
internal sealed class GatewayListener(IServiceProvider services)
{
    private readonly GatewayPaths _paths = services.GetRequiredService<GatewayPaths>();
    private readonly Lazy<ForwardedHeadersMiddleware?> _proxies = new(() => TrustedProxies(services));

    public static void AddTo(ListenOptions listen) => listen.Use(next =>
    {
        // Made at the first connection: the host's services are complete by then.
        var listener = new Lazy<GatewayListener>(() => new GatewayListener(listen.ApplicationServices));
        return connection => listener.Value.OnConnectedAsync(connection, next);
    });

    /// <summary>The gateway upgrade the connection opens with, taken from its input; null, and the input left whole, otherwise.</summary>
    private async Task<UpgradeRequest?> ReadUpgradeAsync(ConnectionContext connection)
    {
        var input = connection.Transport.Input;
        // A head that does not come in time is left to HTTP, whose own deadline then applies.
        using var waited = new CancellationTokenSource(services.GetRequiredService<IOptions<KestrelServerOptions>>().Value.Limits.RequestHeadersTimeout);
        using var _ = waited.Token.UnsafeRegister(static i => ((PipeReader)i!).CancelPendingRead(), input);
        while (true)
        {
            var result = await input.ReadAsync();
            var received = result.Buffer;
            var length = HeadLength(received);
            if (length < 0 && !result.IsCompleted && !result.IsCanceled && received.Length < UpgradeRequest.MaxHeadBytes && MayBeGet(received))
            {
                input.AdvanceTo(received.Start, received.End);
                continue;
            }
            var upgrade = length < 0 ? null : UpgradeRequest.Parse(received.Slice(0, length).ToArray(), _paths.Paths);
            // Nothing consumed or examined when it is not ours: the HTTP parser reads the same bytes at once.
            input.AdvanceTo(upgrade is null ? received.Start : received.GetPosition(length));
            return upgrade;
        }
    }

    private static readonly byte[] Get = "GET "u8.ToArray();

    /// <summary>
    /// Whether the bytes so far may open a GET: anything else (another method, a TLS handshake on an HTTPS endpoint)
    /// goes on at once rather than waiting for a head that will not come.
    /// </summary>
    private static bool MayBeGet(ReadOnlySequence<byte> received)
    {
        Span<byte> start = stackalloc byte[Get.Length];
        var length = (int)Math.Min(received.Length, Get.Length);
        received.Slice(0, length).CopyTo(start);
        return start[..length].SequenceEqual(Get.AsSpan(0, length));
    }

    private static int HeadLength(ReadOnlySequence<byte> received)
    {
        var head = received.Length > UpgradeRequest.MaxHeadBytes ? received.Slice(0, UpgradeRequest.MaxHeadBytes) : received;
        return head.IsSingleSegment ? UpgradeRequest.HeadLength(head.FirstSpan) : UpgradeRequest.HeadLength(head.ToArray());
    }

    // One method for the connection's whole life, so that it holds one state machine rather than a chain of them.
    private async Task OnConnectedAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        if (await ReadUpgradeAsync(connection) is not { } upgrade)
        {
            await next(connection);
            return;
        }
        var stopping = services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
        try
        {
            // A client that connects while the server starts waits here until the silo runs.
            await services.GetRequiredService<SiloStart>().Ready.WaitAsync(stopping);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        var remote = await ClientAddressAsync(connection, upgrade);
        await connection.Transport.Output.WriteAsync(upgrade.Response());
        var ws = WebSocket.CreateFromStream(new TransportStream(connection.Transport),
            new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = TimeSpan.Zero });
        await RealtimeSetup.RunAsync(ws, remote, services, _paths.Session(upgrade.Path));
        // A connection cut off (a client that stopped reading) is reset; its unsent frames are not waited for.
        if (ws.State == WebSocketState.Aborted) connection.Abort();
        await connection.Transport.Output.CompleteAsync();
        await connection.Transport.Input.CompleteAsync();
    }

    /// <summary>The address the limits count, by the same rules as for an HTTP request (trusted proxies' X-Forwarded-For).</summary>
    private async Task<string> ClientAddressAsync(ConnectionContext connection, UpgradeRequest upgrade)
    {
        var peer = connection.RemoteEndPoint as IPEndPoint;
        if (_proxies.Value is not { } proxies || upgrade.ForwardedFor is null) return ClientAddress.Of(peer?.Address);
        var http = new DefaultHttpContext();
        http.Connection.RemoteIpAddress = peer?.Address;
        http.Connection.RemotePort = peer?.Port ?? 0;
        http.Request.Headers[ForwardedHeadersDefaults.XForwardedForHeaderName] = upgrade.ForwardedFor;
        await proxies.Invoke(http);
        return ClientAddress.Of(http);
    }

    // The framework's own middleware, so that a gateway connection's address is judged exactly as a request's.
    private static ForwardedHeadersMiddleware? TrustedProxies(IServiceProvider services) =>
        string.IsNullOrWhiteSpace(services.GetRequiredService<IConfiguration>()["Server:TrustedProxies"]) ? null
            : new ForwardedHeadersMiddleware(_ => Task.CompletedTask, services.GetRequiredService<ILoggerFactory>(),
                services.GetRequiredService<IOptions<ForwardedHeadersOptions>>());
}
