namespace Kestrune.Server.Realtime;

/// <summary>
/// Caps the host's connections: per token once authenticated, per remote address while not yet authenticated, so
/// one client cannot hold the gateway's sockets. A refused connection is logged once per refusal interval with a
/// count, like refused frames.
/// </summary>
internal sealed class ConnectionLimits(RealtimeOptions options, ILogger<ConnectionLimits> log)
{
    private readonly Counter _unauthenticated = new(options.MaxUnauthenticatedPerAddress);
    private readonly Counter _accounts = new(options.MaxConnectionsPerAccount);
    private readonly RefusalCounter _refusals = new(options.Time, options.RefusalInterval);

    /// <summary>A place held; disposing gives it back (once).</summary>
    public sealed class Slot(Action release) : IDisposable
    {
        private int _released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0) release();
        }
    }

    /// <summary>A place for a connection from <paramref name="address"/> until it authenticates, or null with the refusal.</summary>
    public Slot? Unauthenticated(string address, out string refusal) =>
        Enter(_unauthenticated, address, $"too many unauthenticated connections from this address (limit {options.MaxUnauthenticatedPerAddress})", out refusal);

    /// <summary>A place for an authenticated connection of <paramref name="accountId"/>, or null with the refusal.</summary>
    public Slot? Account(string accountId, out string refusal) =>
        Enter(_accounts, accountId, $"too many connections of this account (limit {options.MaxConnectionsPerAccount})", out refusal);

    private Slot? Enter(Counter counter, string key, string reason, out string refusal)
    {
        refusal = "";
        if (counter.TryEnter(key)) return new Slot(() => counter.Leave(key));
        refusal = reason;
        (bool First, int Unlogged) counted;
        lock (_refusals) counted = _refusals.Count();
        if (counted.Unlogged > 0)
            log.LogWarning("Realtime refused {Count} more connections in {Interval} s", counted.Unlogged, options.RefusalInterval.TotalSeconds);
        if (counted.First) log.LogWarning("Realtime connection refused: {Reason}", reason);
        return null;
    }

    private sealed class Counter(int limit)
    {
        private readonly Dictionary<string, int> _open = new(StringComparer.Ordinal);

        public bool TryEnter(string key)
        {
            lock (_open)
            {
                var open = _open.GetValueOrDefault(key);
                if (open >= limit) return false;
                _open[key] = open + 1;
                return true;
            }
        }

        public void Leave(string key)
        {
            lock (_open)
            {
                if (_open[key] == 1) _open.Remove(key);
                else _open[key]--;
            }
        }
    }
}
