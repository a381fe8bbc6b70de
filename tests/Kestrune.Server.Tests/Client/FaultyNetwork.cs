using System.Collections.Concurrent;

namespace Kestrune.Server.Tests.Client;

/// <summary>
/// The network between the client and the real server, with faults a test switches on for record writes: a number of
/// sends that fail in transit, or a gate that holds writes until the test lets them through.
/// </summary>
public sealed class FaultyNetwork() : DelegatingHandler(new SocketsHttpHandler())
{
    private int _failuresLeft;

    /// <summary>Record-write bodies that reached the server and were accepted, in arrival order.</summary>
    public ConcurrentQueue<string> Delivered { get; } = new();

    /// <summary>When set, every record write waits for a release of this gate before it is sent.</summary>
    public SemaphoreSlim? Gate { get; set; }

    /// <summary>Record writes that wait at the gate.</summary>
    public int Waiting;

    public void FailNextWrites(int count) => Volatile.Write(ref _failuresLeft, count);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        var isWrite = request.Method == HttpMethod.Post && request.RequestUri!.AbsolutePath.StartsWith("/api/records/");
        if (!isWrite)
            return await base.SendAsync(request, ct);
        if (Gate is { } gate)
        {
            Interlocked.Increment(ref Waiting);
            await gate.WaitAsync(ct);
        }
        if (Interlocked.Decrement(ref _failuresLeft) >= 0)
            throw new HttpRequestException("connection reset (injected)");
        var body = await request.Content!.ReadAsStringAsync(ct);
        var response = await base.SendAsync(request, ct);
        if (response.IsSuccessStatusCode)
            Delivered.Enqueue(body);
        return response;
    }
}
