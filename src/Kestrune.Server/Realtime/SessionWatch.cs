using ErrorCode = Kestrune.Protocol.ErrorCode;
using System.Net.WebSockets;
using Kestrune.Protocol;
using Kestrune.Server.Auth;
using Kestrune.Server.Grains;

namespace Kestrune.Server.Realtime;

/// <summary>
/// The realtime connections of this host by the backend session their token was issued in. A session ended on any
/// node (logout) ends its connections on every node at once, through the grain that tells every gateway; every
/// "Realtime:SessionCheckMs" (30 s unless set) the sessions of all connections are looked up, so one that expired,
/// or was ended while its grain could not tell this host (a password reset, a silo failure), ends them too.
/// </summary>
internal sealed class SessionWatch : BackgroundService, ISessionEndObserver
{
    private const int LookupBatch = 500;

    // A session's leases in a chain through the leases themselves: most sessions have one, and it costs no set.
    private readonly Dictionary<string, SessionLease> _bySession = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private readonly IServiceScopeFactory _scopes;
    private readonly IGrainFactory _grains;
    private readonly TimeSpan _interval;
    private readonly ILogger<SessionWatch> _log;
    private readonly Lazy<ISessionEndObserver> _self;
    // This gateway's watch with the cluster's session ends, renewed at every check; null or failed, it is made again.
    private Task? _watch;

    public SessionWatch(IServiceScopeFactory scopes, IGrainFactory grains, SessionEnds ends, IConfiguration config, ILogger<SessionWatch> log)
    {
        (_scopes, _grains, _log) = (scopes, grains, log);
        _interval = TimeSpan.FromMilliseconds(Math.Max(10, config.GetValue("Realtime:SessionCheckMs", 30_000)));
        // The runtime holds observers weakly; this singleton holds itself.
        _self = new Lazy<ISessionEndObserver>(() => grains.CreateObjectReference<ISessionEndObserver>(this));
        ends.Session += id =>
        {
            EndLocal(id);
            Ends.End(id).Ignore();
        };
        ends.Account += id => EndWhere(l => l.AccountId == id);
    }

    public async Task<bool> IsLiveAsync(string sessionId, CancellationToken ct) =>
        (await LiveAsync([sessionId], ct)).Contains(sessionId);

    public Task AddAsync(SessionLease lease)
    {
        lock (_lock)
        {
            lease.Next = _bySession.GetValueOrDefault(lease.SessionId);
            _bySession[lease.SessionId] = lease;
            if (_watch is null || _watch.IsFaulted || _watch.IsCanceled) _watch = Ends.Watch(_self.Value, _interval);
            return _watch;
        }
    }

    public void Remove(SessionLease lease)
    {
        lock (_lock)
        {
            if (!_bySession.TryGetValue(lease.SessionId, out var first)) return;
            if (first == lease)
            {
                if (lease.Next is null) _bySession.Remove(lease.SessionId);
                else _bySession[lease.SessionId] = lease.Next;
                return;
            }
            for (var before = first; before.Next is not null; before = before.Next)
                if (before.Next == lease)
                {
                    before.Next = lease.Next;
                    return;
                }
        }
    }

    public ValueTask Ended(string sessionId)
    {
        EndLocal(sessionId);
        return ValueTask.CompletedTask;
    }

    protected override async Task ExecuteAsync(CancellationToken stopping)
    {
        using var timer = new PeriodicTimer(_interval);
        while (await NextTickAsync(timer, stopping))
        {
            try
            {
                await CheckAsync(stopping);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The database may be away for a moment; the next round looks again.
                _log.LogWarning(e, "Realtime session check failed");
            }
        }
    }

    private static async Task<bool> NextTickAsync(PeriodicTimer timer, CancellationToken stopping)
    {
        try { return await timer.WaitForNextTickAsync(stopping); }
        catch (OperationCanceledException) { return false; }
    }

    private async Task CheckAsync(CancellationToken ct)
    {
        string[] ids;
        Task? watch;
        lock (_lock)
        {
            ids = _bySession.Keys.ToArray();
            // With no one connected the watch lapses, and the next connection makes it again.
            watch = _watch = ids.Length == 0 ? null : Ends.Watch(_self.Value, _interval);
        }
        foreach (var batch in ids.Chunk(LookupBatch))
        {
            var live = await LiveAsync(batch, ct);
            foreach (var id in batch)
                if (!live.Contains(id)) EndLocal(id);
        }
        if (watch is not null) await watch;
    }

    private async Task<HashSet<string>> LiveAsync(IReadOnlyCollection<string> ids, CancellationToken ct)
    {
        await using var scope = _scopes.CreateAsyncScope();
        return await scope.ServiceProvider.GetRequiredService<SessionStore>().LiveAsync(ids, ct);
    }

    // A session's own chain: a check that finds many sessions over must not walk every connection for each.
    private void EndLocal(string sessionId)
    {
        List<SessionLease> ending;
        lock (_lock)
        {
            if (!_bySession.TryGetValue(sessionId, out var first)) return;
            ending = [.. Chain(first)];
        }
        foreach (var lease in ending) lease.End();
    }

    private void EndWhere(Func<SessionLease, bool> ended)
    {
        List<SessionLease> ending;
        lock (_lock) ending = _bySession.Values.SelectMany(Chain).Where(ended).ToList();
        foreach (var lease in ending) lease.End();
    }

    private static IEnumerable<SessionLease> Chain(SessionLease first)
    {
        for (var lease = first; lease is not null; lease = lease.Next) yield return lease;
    }

    private ISessionEndsGrain Ends => _grains.GetGrain<ISessionEndsGrain>(ISessionEndsGrain.Default);
}

/// <summary>
/// One connection's hold on its backend session: bound once the token is accepted, and ended when the session is
/// over: the connection is told why and closed; a client that does not answer the close is cut off shortly after.
/// </summary>
internal sealed class SessionLease(SessionWatch watch, FrameSocket socket) : IDisposable
{
    public const string EndedReason = "session ended";

    private static readonly TimeSpan CloseAnswerWait = TimeSpan.FromSeconds(5);

    private int _over;

    public string SessionId { get; private set; } = "";
    public string AccountId { get; private set; } = "";

    /// <summary>The next lease of the same backend session; the watch's, under its lock.</summary>
    internal SessionLease? Next { get; set; }

    /// <summary>The connection's session, cut off when the client does not answer the close.</summary>
    public GatewaySession? Session { get; set; }

    public Task BindAsync(string sessionId, string accountId)
    {
        (SessionId, AccountId) = (sessionId, accountId);
        return watch.AddAsync(this);
    }

    public void End()
    {
        if (Interlocked.Exchange(ref _over, 1) == 1) return;
        _ = EndAsync();
    }

    private async Task EndAsync()
    {
        socket.Send(new Failed(Operation.Authenticate, ErrorCode.SessionEnded, Authenticator.SessionEndedMessage));
        await socket.CloseOutputAsync(WebSocketCloseStatus.PolicyViolation, EndedReason).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        await Task.Delay(CloseAnswerWait);
        Session?.EndConnection(WebSocketCloseStatus.PolicyViolation, EndedReason);
    }

    public void Dispose()
    {
        Interlocked.Exchange(ref _over, 1);
        if (SessionId.Length > 0) watch.Remove(this);
    }
}
