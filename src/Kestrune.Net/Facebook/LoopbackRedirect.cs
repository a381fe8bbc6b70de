/*
 * Receives a browser dialog's answer on a local port. The constructor starts listening and
 * launches the accept loop, which gives each connection its own task; that task reads the request
 * line, writes a page and, for the first matching request, completes the one answer that waiters
 * share. A stop token ends the loop and the open connections on disposal.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kestrune.Net.Facebook;

/// <summary>
/// The address a browser dialog sends its answer to: a listener on 127.0.0.1 at a free port that takes the first
/// GET of its path, answers the browser with a short page and hands the query over. Other requests (a favicon, a
/// browser's speculative connection that never speaks) neither end nor hold up the wait. Disposing frees the port.
/// </summary>
internal sealed class LoopbackRedirect : IDisposable
{
    /// <summary>
    /// A request line that has not ended within this many bytes is treated as no valid request.
    /// </summary>
    private const int MaxRequestHead = 16 * 1024;
    /// <summary>
    /// Limits a single connection, reading and writing together, not the wait for the answer.
    /// </summary>
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Port 0 lets the system pick a free one.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly string _path;
    /// <summary>
    /// Continuations run elsewhere, so code waiting for the answer never runs inside the connection
    /// task that sets it.
    /// </summary>
    private readonly TaskCompletionSource<IReadOnlyDictionary<string, string>> _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _stop = new();

    public LoopbackRedirect(string path)
    {
        _path = path;
        // Must come before the port is read: the real number exists only once the listener is
        // bound.
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptAsync();
    }

    public int Port { get; }

    public string RedirectUri => $"http://127.0.0.1:{Port}{_path}";

    /// <summary>The answer's query parameters; cancelled with <paramref name="ct"/>.</summary>
    public Task<IReadOnlyDictionary<string, string>> WaitAsync(CancellationToken ct) => _answer.Task.WaitAsync(ct);

    private async Task AcceptAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                // Not awaited, so a silent connection cannot keep the next one from being
                // accepted.
                _ = AnswerAsync(client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // Stopped.
        }
    }

    private async Task AnswerAsync(TcpClient client)
    {
        using (client)
        using (var time = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
        {
            time.CancelAfter(RequestTimeout);
            try
            {
                var stream = client.GetStream();
                var target = await ReadTargetAsync(stream, time.Token);
                // Only the part before the question mark is compared: "/done?code=1" matches
                // "/done". Once an answer is in, later requests get the 404 page.
                var ours = target is not null && target.Split('?', 2)[0] == _path && !_answer.Task.IsCompleted;
                // The page goes out before the answer is set, because whoever waits may then
                // dispose this object, which would cancel the write.
                await WriteAsync(stream, ours ? "200 OK" : "404 Not Found",
                    ours ? "You can close this tab and return to Kestrune." : "Nothing here.", time.Token);
                // Two connections can both pass the check above; the first to get here wins and
                // the other changes nothing.
                if (ours)
                    _answer.TrySetResult(Query(target!));
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
            {
                // A connection that went quiet or away: the wait goes on.
            }
        }
    }

    /// <summary>The request target of a GET ("/path?query"), or null for anything else.</summary>
    private static async Task<string?> ReadTargetAsync(NetworkStream stream, CancellationToken ct)
    {
        var buffer = new byte[MaxRequestHead];
        var length = 0;
        // The line may arrive in pieces, so reading goes on until a line feed, the end of the
        // stream or a full buffer.
        while (length < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(length), ct);
            if (read == 0)
                break;
            length += read;
            var line = Array.IndexOf(buffer, (byte)'\n', 0, length);
            if (line >= 0)
            {
                // "GET /done?code=1 HTTP/1.1" splits into three parts and yields the middle one.
                // The headers after it are not examined.
                var parts = Encoding.ASCII.GetString(buffer, 0, line).TrimEnd('\r').Split(' ');
                return parts.Length == 3 && parts[0] == "GET" && parts[1].StartsWith('/') ? parts[1] : null;
            }
        }
        return null;
    }

    private static async Task WriteAsync(NetworkStream stream, string status, string text, CancellationToken ct)
    {
        var body = Encoding.UTF8.GetBytes("<!doctype html><html><head><meta charset=\"utf-8\"><title>Kestrune</title></head>"
            + "<body style=\"font:18px sans-serif;text-align:center;margin-top:80px\"><p>" + WebUtility.HtmlEncode(text) + "</p></body></html>");
        // The length counts encoded bytes, not characters, so the browser knows where the page
        // ends.
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {body.Length}\r\n"
            + "Cache-Control: no-store\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(head, ct);
        await stream.WriteAsync(body, ct);
    }

    /// <summary>
    /// "/done?code=a%20b&amp;flag&amp;code=c" gives code "a b" and an empty flag: the first of two
    /// equal names stays. Without a question mark the result is empty.
    /// </summary>
    internal static IReadOnlyDictionary<string, string> Query(string target)
    {
        var query = new Dictionary<string, string>(StringComparer.Ordinal);
        var at = target.IndexOf('?');
        if (at < 0)
            return query;
        foreach (var pair in target[(at + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = pair.Split('=', 2);
            query.TryAdd(Unescape(parts[0]), parts.Length > 1 ? Unescape(parts[1]) : "");
        }
        return query;
    }

    /// <summary>
    /// Plus signs turn into spaces before unescaping, so an escaped plus survives: "a+b%2Bc"
    /// becomes "a b+c".
    /// </summary>
    private static string Unescape(string text) => Uri.UnescapeDataString(text.Replace('+', ' '));

    public void Dispose()
    {
        // Ends the accept loop and open connections. The answer task is not completed by this, so
        // a waiter still pending ends through its own token.
        _stop.Cancel();
        _listener.Stop();
    }
}
