using Orleans.Concurrency;

namespace Kestrune.Server.Grains;

/// <summary>
/// A gateway connection as grains see it: they push ready-encoded server frames. One-way, so a slow or vanished
/// connection never holds a grain up. One-way messages may overtake each other between silos, so each grain
/// numbers its pushes to an observer from 1 and the connection puts them back in that order.
/// </summary>
public interface IFrameObserver : IGrainObserver
{
    [OneWay]
    ValueTask Push(long sequence, Immutable<byte[]> frame);
}
