namespace Kestrune.Server.Tests.Backend;

/// <summary>A clock that moves only when the test says so; starts at the real time.</summary>
public sealed class ManualClock : TimeProvider
{
    private long _ticks = System.GetUtcNow().UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}
