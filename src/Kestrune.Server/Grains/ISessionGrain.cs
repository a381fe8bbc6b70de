using Orleans.Concurrency;

namespace Kestrune.Server.Grains;

/// <summary>
/// One backend session as the cluster's gateways see it, keyed by the session id: the gateways holding connections
/// opened with it, so that ending it on one node ends them on every node at once. A gateway watches again at each
/// of its session checks, which keeps the activation while it is watched.
/// </summary>
public interface ISessionGrain : IGrainWithStringKey
{
    /// <summary>Answered, so a connection is known here before its client hears it is in: a logout right after cannot miss it.</summary>
    Task Watch(ISessionEndObserver gateway);

    [OneWay]
    Task Unwatch(ISessionEndObserver gateway);

    [OneWay]
    Task End();
}

/// <summary>A gateway told that a session has ended; it ends the connections opened with it.</summary>
public interface ISessionEndObserver : IGrainObserver
{
    [OneWay]
    ValueTask Ended(string sessionId);
}
