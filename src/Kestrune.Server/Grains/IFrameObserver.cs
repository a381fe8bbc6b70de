using Orleans.Concurrency;
namespace Kestrune.Server.Grains;

/// <summary>
/// A gateway connection as grains see it: they push ready-encoded server frames, which the connection writes to its
/// socket in arrival order. One-way, so a slow or vanished connection never holds a grain up.
/// </summary>
public interface IFrameObserver : IGrainObserver
{
    [OneWay]
    ValueTask Push(Immutable<byte[]> frame);
}
