namespace Kestrune.Server.Grains;

/// <summary>
/// One session as one grain pushes to it: its pushes are numbered 1, 2, 3, ... in the order sent, and go straight
/// to <paramref name="local"/> when the session is connected to this silo.
/// </summary>
internal sealed class PushTarget(SessionAddress address, IPushSink? local = null)
{
    private long _sent;

    public SessionAddress Address => address;

    public IPushSink? Local => local;

    public long Next() => ++_sent;
}
