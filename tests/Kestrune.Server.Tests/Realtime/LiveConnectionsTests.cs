using Kestrune.Server.Realtime;
using Microsoft.Extensions.Time.Testing;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>
/// The one timer behind every connection's deadlines, on a manual clock: each deadline is kept to the tick however
/// the others move, and the server's stop reaches every connection. (The real gateway's deadlines, over sockets:
/// <see cref="GatewayGuardTests"/>.)
/// </summary>
public sealed class LiveConnectionsTests : IDisposable
{
    private readonly FakeTimeProvider _clock = new();
    private readonly CancellationTokenSource _stopping = new();
    private readonly LiveConnections _live;

    public LiveConnectionsTests() => _live = new LiveConnections(_clock, _stopping.Token);

    public void Dispose()
    {
        _live.Dispose();
        _stopping.Dispose();
    }

    /// <summary>Ends itself once its deadline has passed, as a session does.</summary>
    private sealed class Connection(LiveConnections live, TimeSpan deadline) : LiveConnections.IConnection
    {
        public long Due { get; set; } = live.After(deadline);
        public bool Ended { get; private set; }
        public bool Stopped { get; private set; }

        /// <summary>A frame came in: the deadline moves on without a word to the watch.</summary>
        public void Heard(TimeSpan deadline) => Due = live.After(deadline);

        public void Overdue(long now)
        {
            Assert.True(now >= Due, "woken before its deadline");
            (Ended, Due) = (true, long.MaxValue);
        }

        public void ServerStopping() => Stopped = true;
    }

    private Connection Add(int deadlineMs)
    {
        var connection = new Connection(_live, TimeSpan.FromMilliseconds(deadlineMs));
        _live.Add(connection);
        return connection;
    }

    private void Advance(int ms) => _clock.Advance(TimeSpan.FromMilliseconds(ms));

    [Fact]
    public void ASilentConnectionEndsAtItsDeadlineAndOneThatTalksDoesNot()
    {
        var silent = Add(1000);
        var talking = Add(1000);
        var later = Add(5000);
        for (var n = 0; n < 9; n++)
        {
            Advance(111);
            talking.Heard(TimeSpan.FromMilliseconds(1000));
        }
        Advance(0);
        Assert.False(silent.Ended);
        Advance(1);
        Assert.True(silent.Ended);
        Assert.False(talking.Ended);

        // The talking one falls silent: its own deadline, counted from its last frame, still holds to the tick.
        Advance(998);
        Assert.False(talking.Ended);
        Advance(1);
        Assert.True(talking.Ended);
        Advance(5000 - 1999 - 1);
        Assert.False(later.Ended);
        Advance(1);
        Assert.True(later.Ended);
    }

    [Fact]
    public void ADeadlineBroughtAheadOfTheTimerIsKept()
    {
        var slow = Add(10_000);
        var hurried = Add(10_000);
        hurried.Due = _live.After(TimeSpan.FromMilliseconds(300));
        _live.Moved(hurried.Due);
        Advance(299);
        Assert.False(hurried.Ended);
        Advance(1);
        Assert.True(hurried.Ended);
        Assert.False(slow.Ended);
    }

    [Fact]
    public void ARemovedConnectionIsNotWokenAndTheOthersStillAre()
    {
        var gone = Add(100);
        var staying = Add(200);
        _live.Remove(gone);
        Advance(200);
        Assert.False(gone.Ended);
        Assert.True(staying.Ended);
    }

    [Fact]
    public async Task TheServersStopReachesEveryConnectionAndOneThatComesAfter()
    {
        Connection[] live = [Add(1000), Add(2000)];
        await _stopping.CancelAsync();
        Assert.All(live, c => Assert.True(c.Stopped));
        Assert.True(Add(1000).Stopped);
    }
}
