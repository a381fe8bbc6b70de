/*
 * Serves HTTP on the loopback address for tests, from a background loop that answers one request
 * at a time. The constructor finds a port, starts the listener and launches the loop; callers then
 * fill Routes or Otherwise and request addresses built by Url. Disposing closes the listener,
 * which ends the loop.
 */
using System.Net;
using System.Net.Sockets;

namespace Kestrune.Tests.Engine;

/// <summary>An HTTP server on a free loopback port answering fixed routes, and anything else with one fixed answer.</summary>
internal sealed class TinyHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();

    public TinyHttpServer()
    {
        // Binding a TcpListener to port 0 makes the system pick a free port. It is stopped before
        // the HttpListener takes that number over.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Address = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(Address);
        _listener.Start();
        _ = Task.Run(Serve);
    }

    /// <summary>The server's root, with a trailing slash.</summary>
    public string Address { get; }

    /// <summary>
    /// Keyed by absolute path, with its leading slash and without a query.
    /// </summary>
    public Dictionary<string, (int Status, byte[] Body)> Routes { get; } = new();

    /// <summary>The answer to a path with no route.</summary>
    public (int Status, string? ContentType, byte[] Body) Otherwise { get; set; } = (404, null, []);

    /// <summary>
    /// Address ends in a slash, which is trimmed here, so path must begin with one.
    /// </summary>
    public string Url(string path) => Address.TrimEnd('/') + path;

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                // Closing the listener makes this pending wait throw, which is the normal way out
                // of the loop.
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
                return;
            }
            // A routed answer carries no content type; only Otherwise can set one.
            var (status, type, body) = Routes.TryGetValue(context.Request.Url!.AbsolutePath, out var r) ? (r.Status, null, r.Body) : Otherwise;
            context.Response.StatusCode = status;
            if (type is not null)
                context.Response.ContentType = type;
            await context.Response.OutputStream.WriteAsync(body);
            context.Response.Close();
        }
    }

    public void Dispose() => _listener.Close();
}
