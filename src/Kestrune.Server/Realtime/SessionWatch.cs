using System.Collections.Concurrent;
using Kestrune.Server.Auth;

namespace Kestrune.Server.Realtime;

/// <summary>
/// The realtime connections of this host by the backend session their token was issued in. A session ended here
/// (logout, password reset) ends its connections at once; every "Realtime:SessionCheckMs" (30 s unless set) the
/// sessions of all connections are looked up, so one that expired, or was ended on another node, ends them too.
/// </summary>
internal sealed class SessionWatch : BackgroundService
{
    private const int LookupBatch = 500;

    private readonly ConcurrentDictionary<SessionLease, byte> _leases = new();
    private readonly IServiceScopeFactory _scopes;
    private readonly TimeSpan _interval;
    private readonly ILogger<SessionWatch> _log;

    public SessionWatch(IServiceScopeFactory scopes, SessionEnds ends, IConfiguration config, ILogger<SessionWatch> log)
    {
        _scopes = scopes;
        _log = log;
        _interval = TimeSpan.FromMilliseconds(Math.Max(10, config.GetValue("Realtime:SessionCheckMs", 30_000)));
        ends.Session += id => EndWhere(l => l.SessionId == id);
        ends.Account += id => EndWhere(l => l.AccountId == id);
    }

    public async Task<bool> IsLiveAsync(string sessionId, CancellationToken ct) =>
        (await LiveAsync([sessionId], ct)).Contains(sessionId);

    public void Add(SessionLease lease) => _leases.TryAdd(lease, 0);

    public void Remove(SessionLease lease) => _leases.TryRemove(lease, out _);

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
        var ids = _leases.Keys.Select(l => l.SessionId).Distinct(StringComparer.Ordinal).ToArray();
        foreach (var batch in ids.Chunk(LookupBatch))
        {
            var live = await LiveAsync(batch, ct);
            EndWhere(l => batch.Contains(l.SessionId) && !live.Contains(l.SessionId));
        }
    }

    private async Task<HashSet<string>> LiveAsync(IReadOnlyCollection<string> ids, CancellationToken ct)
    {
        await using var scope = _scopes.CreateAsyncScope();
        return await scope.ServiceProvider.GetRequiredService<SessionStore>().LiveAsync(ids, ct);
    }

    private void EndWhere(Func<SessionLease, bool> ended)
    {
        foreach (var lease in _leases.Keys.Where(ended).ToList()) lease.End();
    }
}

/// <summary>
/// One connection's hold on its backend session: bound once the token is accepted, and ended when the session is
/// over: the connection is told why and closed; a client that does not answer the close is cut off shortly after.
/// </summary>
internal sealed class SessionLease(SessionWatch watch, Func<Task> closeWithReason) : IDisposable
{
    private static readonly TimeSpan CloseAnswerWait = TimeSpan.FromSeconds(5);

    private readonly CancellationTokenSource _ended = new();
    private int _over;

    public string SessionId { get; private set; } = "";
    public string AccountId { get; private set; } = "";

    /// <summary>Cancelled when the session is over and the client has not answered the close in time.</summary>
    public CancellationToken Ended => _ended.Token;

    public void Bind(string sessionId, string accountId)
    {
        (SessionId, AccountId) = (sessionId, accountId);
        watch.Add(this);
    }

    public void End()
    {
        if (Interlocked.Exchange(ref _over, 1) == 1) return;
        _ = closeWithReason().ContinueWith(_ => _ended.CancelAfter(CloseAnswerWait), TaskScheduler.Default);
    }

    public void Dispose()
    {
        Interlocked.Exchange(ref _over, 1);
        watch.Remove(this);
    }
}
