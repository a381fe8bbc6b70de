namespace Kestrune.Server.Grains;

/// <summary>
/// The grains' clock for what they compute from "now" (join allowances, listing and presence versions). Its own
/// type rather than the host's TimeProvider, which Orleans reads too, so a test can move the grains' time without
/// moving the silo's machinery or the gateway's. Grain timers still fire on real time.
/// </summary>
public sealed class SiloClock(TimeProvider time)
{
    public TimeProvider Time => time;

    public DateTimeOffset UtcNow => time.GetUtcNow();
}
