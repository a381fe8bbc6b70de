namespace Kestrune.Server.Realtime;

/// <summary>
/// The gateway's clock for its deadlines and rates (authentication, keep-alive, refusal log, rate limits). Its own
/// type rather than the host's TimeProvider, so a test can move the gateway's time without moving the silo's.
/// </summary>
public sealed class GatewayClock(TimeProvider time)
{
    public TimeProvider Time => time;
}
