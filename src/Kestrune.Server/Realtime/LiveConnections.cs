namespace Kestrune.Server.Realtime;

/// <summary>
/// The gateway connections of this host, for what every one of them waits on: its deadlines (authentication,
/// keep-alive) and the server's stop. One timer of the gateway's clock serves them all, set for the earliest
/// deadline, so a connection holds no timer or linked cancellation of its own and each deadline is still kept to
/// the tick. A connection moves its deadline later (a frame arrived) with a plain write; only a deadline moved
/// earlier has to tell this watch.
/// </summary>
internal sealed class LiveConnections : IDisposable
{
    public interface IConnection
    {
        /// <summary>The connection's next deadline, a timestamp of the gateway's clock; <see cref="long.MaxValue"/> for none.</summary>
        long Due { get; }

        /// <summary>A deadline has passed (<paramref name="now"/>): the connection ends, or finds its deadline moved on.</summary>
        void Overdue(long now);

        void ServerStopping();
    }

    private readonly TimeProvider _time;
    private readonly HashSet<IConnection> _live = [];
    private readonly List<IConnection> _overdue = [];
    private readonly Lock _lock = new();
    private readonly ITimer _timer;
    private readonly CancellationTokenRegistration _stopping;
    private long _armedFor = long.MaxValue;
    private bool _stopped;

    public LiveConnections(TimeProvider time, CancellationToken stopping)
    {
        _time = time;
        _timer = time.CreateTimer(static s => ((LiveConnections)s!).Sweep(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        _stopping = stopping.UnsafeRegister(static s => ((LiveConnections)s!).StopAll(), this);
    }

    public LiveConnections(GatewayClock clock, IHostApplicationLifetime lifetime) : this(clock.Time, lifetime.ApplicationStopping)
    {
    }

    /// <summary>Now on the gateway's clock, plus <paramref name="span"/>.</summary>
    public long After(TimeSpan span) => _time.GetTimestamp() + (long)Math.Ceiling(span.Ticks * (double)_time.TimestampFrequency / TimeSpan.TicksPerSecond);

    public void Add(IConnection connection)
    {
        bool stopped;
        lock (_lock)
        {
            stopped = _stopped;
            if (!stopped) _live.Add(connection);
        }
        if (stopped) connection.ServerStopping();
        else Moved(connection.Due);
    }

    public void Remove(IConnection connection)
    {
        lock (_lock) _live.Remove(connection);
    }

    /// <summary>A connection's deadline came earlier than it was (it was added, its keep-alive shortened).</summary>
    public void Moved(long due)
    {
        lock (_lock)
        {
            if (due >= _armedFor) return;
            Arm(due);
        }
    }

    /// <summary>Under the lock.</summary>
    private void Arm(long due)
    {
        _armedFor = due;
        if (due == long.MaxValue)
        {
            _timer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            return;
        }
        var ticks = (due - _time.GetTimestamp()) * (double)TimeSpan.TicksPerSecond / _time.TimestampFrequency;
        _timer.Change(TimeSpan.FromTicks(Math.Max(1, (long)Math.Ceiling(ticks))), Timeout.InfiniteTimeSpan);
    }

    private void Sweep()
    {
        var now = _time.GetTimestamp();
        IConnection[] overdue;
        lock (_lock)
        {
            var next = long.MaxValue;
            foreach (var connection in _live)
            {
                var due = connection.Due;
                if (due <= now) _overdue.Add(connection);
                else next = Math.Min(next, due);
            }
            overdue = [.. _overdue];
            _overdue.Clear();
            Arm(next);
        }
        // Outside the lock: an ending connection leaves the watch from its own thread, maybe this one.
        foreach (var connection in overdue) connection.Overdue(now);
        // A connection whose deadline only moved on is looked at again at its new one.
        foreach (var connection in overdue) Moved(connection.Due);
    }

    private void StopAll()
    {
        IConnection[] live;
        lock (_lock)
        {
            _stopped = true;
            live = [.. _live];
        }
        foreach (var connection in live) connection.ServerStopping();
    }

    public void Dispose()
    {
        _stopping.Dispose();
        _timer.Dispose();
    }
}
