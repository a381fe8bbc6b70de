namespace Kestrune.Server.Backend;

/// <summary>
/// The backend's clock for expiries and record times. Its own type rather than the host's TimeProvider, so a test
/// can move the backend's time without moving the co-hosted silo's.
/// </summary>
public sealed class BackendClock(TimeProvider time)
{
    public DateTimeOffset UtcNow => time.GetUtcNow();
}
