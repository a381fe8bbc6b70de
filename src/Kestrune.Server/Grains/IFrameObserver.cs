using Orleans.Concurrency;

namespace Kestrune.Server.Grains;

/// <summary>
/// The gateway of one silo as grains see it. Grains push ready-encoded frames; one push carries one frame for
/// every session of that gateway it is meant for, so a room event costs one message per gateway, not per player.
/// One-way, so a slow or vanished gateway never holds a grain up.
/// </summary>
public interface IFrameObserver : IGrainObserver
{
    [OneWay]
    ValueTask Push(Delivery delivery);
}

/// <summary>
/// One frame for some sessions of a gateway. One-way messages may overtake each other between silos, so each
/// grain numbers its pushes to a session from 1 (Sequences, one per session) and the session restores the order.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record Delivery(
    [property: Id(0)] long[] Sessions,
    [property: Id(1)] long[] Sequences,
    [property: Id(2)] byte[] Frame);

/// <summary>Where a session's pushes go: its gateway, its number there, and the node of that gateway.</summary>
[GenerateSerializer, Immutable]
public readonly record struct SessionAddress(
    [property: Id(0)] IFrameObserver Gateway,
    [property: Id(1)] long Session,
    [property: Id(2)] SiloAddress? Node = null);
