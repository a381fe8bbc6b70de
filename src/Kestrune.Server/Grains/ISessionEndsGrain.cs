using Orleans.Concurrency;

namespace Kestrune.Server.Grains;

/// <summary>
/// The cluster's gateways, told of every backend session that ends, so that ending one on one node ends its
/// connections on every node at once. One activation for the cluster rather than one per connected session: an
/// ended session is rare and the nodes are few, so each gateway hears every end and looks among its own.
/// </summary>
public interface ISessionEndsGrain : IGrainWithIntegerKey
{
    public const long Default = 0;

    /// <summary>
    /// Answered, so a gateway is known here before its first client hears it is in. A gateway watches again at
    /// least every <paramref name="renewEvery"/>; one that stops (its node gone) is dropped after a few of those.
    /// </summary>
    Task Watch(ISessionEndObserver gateway, TimeSpan renewEvery);

    [OneWay]
    Task End(string sessionId);
}

/// <summary>A gateway told that a session has ended; it ends the connections opened with it, if it holds any.</summary>
public interface ISessionEndObserver : IGrainObserver
{
    [OneWay]
    ValueTask Ended(string sessionId);
}
