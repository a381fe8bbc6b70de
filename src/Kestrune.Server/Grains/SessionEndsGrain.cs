namespace Kestrune.Server.Grains;

/// <summary>
/// Lives while gateways watch it (each watches again at its session checks, well within the idle collection);
/// lost with its node, it is back at the next watch, and the gateways' periodic checks cover the moment between.
/// </summary>
internal sealed class SessionEndsGrain(SiloClock clock) : Grain, ISessionEndsGrain
{
    // Missed renewals before a gateway counts as gone.
    private const int RenewalsMissed = 3;

    private readonly Dictionary<ISessionEndObserver, DateTimeOffset> _gateways = [];

    public Task Watch(ISessionEndObserver gateway, TimeSpan renewEvery)
    {
        var now = clock.UtcNow;
        foreach (var (other, until) in _gateways)
            if (until < now) _gateways.Remove(other);
        _gateways[gateway] = now + renewEvery * RenewalsMissed;
        return Task.CompletedTask;
    }

    public Task End(string sessionId)
    {
        foreach (var gateway in _gateways.Keys) _ = gateway.Ended(sessionId);
        return Task.CompletedTask;
    }
}
