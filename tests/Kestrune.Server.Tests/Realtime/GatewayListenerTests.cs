using ErrorCode = Kestrune.Protocol.ErrorCode;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Kestrune.Protocol;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>A server behind a trusted proxy on loopback, where one address may hold a single unauthenticated connection.</summary>
public sealed class ProxiedGatewayServer() : RealtimeServer(["--Server:TrustedProxies=127.0.0.1", "--Realtime:MaxUnauthenticatedPerAddress=1"]);

/// <summary>
/// Gateway upgrades taken off the HTTP stack at the connection's start, on a real server over raw loopback sockets:
/// the plain upgrade is answered there, anything else reaches HTTP as before, and a client's address is judged as
/// for any request.
/// </summary>
public sealed class GatewayListenerTests(ProxiedGatewayServer server) : IClassFixture<ProxiedGatewayServer>
{
    public enum Served { ByTheListener, ByHttp }

    private const string Key = "dGhlIHNhbXBsZSBub25jZQ==";

    private static string Upgrade(string target, string version = "13", string method = "GET", string more = "") =>
        $"{method} {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\nConnection: keep-alive, Upgrade\r\n" +
        $"Sec-WebSocket-Key: {Key}\r\nSec-WebSocket-Version: {version}\r\n{more}\r\n";

    /// <summary>An open TCP connection to the server, its head sent (a byte at a time when asked), and the answer's head.</summary>
    private async Task<(NetworkStream Stream, string Answer, TcpClient Tcp)> SendHeadAsync(string head, bool byteByByte = false)
    {
        var tcp = new TcpClient();
        await tcp.ConnectAsync(server.BaseAddress.Host, server.BaseAddress.Port);
        var stream = tcp.GetStream();
        var bytes = Encoding.ASCII.GetBytes(head);
        if (!byteByByte) await stream.WriteAsync(bytes);
        else
            foreach (var b in bytes)
            {
                await stream.WriteAsync(new[] { b });
                await stream.FlushAsync();
            }
        // The answer's head, byte by byte so that nothing after it is read.
        var answer = new StringBuilder();
        var one = new byte[1];
        using var timeout = new CancellationTokenSource(WireClient.Patience);
        while (!answer.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one, timeout.Token) == 1)
            answer.Append((char)one[0]);
        return (stream, answer.ToString(), tcp);
    }

    // columns: what the client sends, the status it is answered, who answers
    [Theory]
    [InlineData("plain", 101, Served.ByTheListener)]
    [InlineData("byte by byte", 101, Served.ByTheListener)]
    [InlineData("path in capitals", 101, Served.ByTheListener)]
    [InlineData("with a query", 101, Served.ByTheListener)]
    [InlineData("encoded path", 101, Served.ByHttp)]
    [InlineData("unsupported version", 400, Served.ByHttp)]
    [InlineData("no upgrade", 400, Served.ByHttp)]
    [InlineData("POST", 400, Served.ByHttp)]
    [InlineData("not HTTP, no head to wait for", 400, Served.ByHttp)]
    public async Task AGatewayUpgradeIsAnsweredAtTheConnectionAndEverythingElseByHttp(string request, int status, Served servedBy)
    {
        var head = request switch
        {
            "plain" or "byte by byte" => Upgrade(RealtimePaths.Room),
            "path in capitals" => Upgrade(RealtimePaths.Room.ToUpperInvariant()),
            "with a query" => Upgrade(RealtimePaths.Room + "?v=1"),
            "encoded path" => Upgrade(RealtimePaths.Room.Replace("o", "%6F", StringComparison.Ordinal)),
            "unsupported version" => Upgrade(RealtimePaths.Room, version: "12"),
            "no upgrade" => $"GET {RealtimePaths.Room} HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n",
            // As a TLS handshake begins: no blank line will ever come.
            "not HTTP, no head to wait for" => "\u0016\u0003\u0001\u0000\u00a5\u0001",
            _ => Upgrade(RealtimePaths.Room, method: "POST", more: "Content-Length: 0\r\n"),
        };
        var (stream, answer, tcp) = await SendHeadAsync(head, byteByByte: request == "byte by byte");
        using var connection = tcp;
        Assert.StartsWith($"HTTP/1.1 {status} ", answer);
        // HTTP names itself in every answer; the listener's handshake does not.
        Assert.Equal(servedBy == Served.ByHttp, answer.Contains("\r\nServer: ", StringComparison.OrdinalIgnoreCase));
        if (status != 101) return;

        Assert.Contains("\r\nSec-WebSocket-Accept: s3pPLMBiTxaQ9kYGzzhZRbK+xOo=\r\n", answer);
        using var ws = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = false });
        await ws.SendAsync(FrameCodec.Encode(new Ping()), WebSocketMessageType.Binary, true, CancellationToken.None);
        var buffer = new byte[64];
        var received = await ws.ReceiveAsync(buffer, CancellationToken.None).WaitAsync(WireClient.Patience);
        // A gateway session answers: the first frame must sign in.
        Assert.True(FrameCodec.TryDecode<ServerFrame>(buffer.AsMemory(0, received.Count), out var answered, out _, out _));
        Assert.Equal(ErrorCode.NotAuthenticated, Assert.IsType<Failed>(answered).Code);
    }

    /// <summary>The connection's next close reason, or null while it stays open past a round trip.</summary>
    private static async Task<string?> RefusalAsync(WebSocket ws)
    {
        await ws.SendAsync(new byte[] { 0xc1 }, WebSocketMessageType.Binary, true, CancellationToken.None);
        var buffer = new byte[512];
        using var timeout = new CancellationTokenSource(WireClient.Patience);
        while (true)
        {
            var received = await ws.ReceiveAsync(buffer, timeout.Token);
            if (received.MessageType == WebSocketMessageType.Close) return ws.CloseStatusDescription;
            // The garbage byte's refusal: the connection is still open.
            if (FrameCodec.TryDecode<ServerFrame>(buffer.AsMemory(0, received.Count), out var frame, out _, out _)
                && frame is Failed { Code: ErrorCode.MalformedFrame }) return null;
        }
    }

    [Fact]
    public async Task ATrustedProxysClientsAreCountedByTheirForwardedAddresses()
    {
        var open = new List<TcpClient>();
        async Task<string?> ConnectAsFrom(string client)
        {
            var (stream, answer, tcp) = await SendHeadAsync(Upgrade(RealtimePaths.Room, more: $"X-Forwarded-For: {client}\r\n"));
            open.Add(tcp);
            Assert.StartsWith("HTTP/1.1 101 ", answer);
            return await RefusalAsync(WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = false }));
        }
        try
        {
            Assert.Null(await ConnectAsFrom("203.0.113.5"));
            Assert.Null(await ConnectAsFrom("203.0.113.6"));
            Assert.Equal("too many unauthenticated connections from this address (limit 1)", await ConnectAsFrom("203.0.113.5"));
        }
        finally
        {
            foreach (var tcp in open) tcp.Dispose();
        }
    }
}
