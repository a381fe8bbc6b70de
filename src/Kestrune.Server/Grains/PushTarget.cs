using Orleans.Concurrency;

namespace Kestrune.Server.Grains;

/// <summary>One observer as one grain pushes to it: the pushes carry 1, 2, 3, ... in the order they were sent.</summary>
internal sealed class PushTarget(IFrameObserver observer)
{
    private long _sent;

    public IFrameObserver Observer => observer;

    public void Push(Immutable<byte[]> frame) => _ = observer.Push(++_sent, frame);
}
