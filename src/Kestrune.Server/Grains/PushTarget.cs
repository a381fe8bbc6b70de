namespace Kestrune.Server.Grains;

/// <summary>One session as one grain pushes to it: its pushes are numbered 1, 2, 3, ... in the order sent.</summary>
internal sealed class PushTarget(SessionAddress address)
{
    private long _sent;

    public SessionAddress Address => address;

    public long Next() => ++_sent;
}
