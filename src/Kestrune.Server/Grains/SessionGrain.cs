namespace Kestrune.Server.Grains;

/// <summary>
/// Lives while gateways watch it (each watches again at its session checks); unwatched, or idle because the
/// gateways that watched have gone, it is collected like any idle grain and holds nothing worth keeping.
/// </summary>
internal sealed class SessionGrain : Grain, ISessionGrain
{
    private readonly HashSet<ISessionEndObserver> _gateways = [];

    public Task Watch(ISessionEndObserver gateway)
    {
        _gateways.Add(gateway);
        return Task.CompletedTask;
    }

    public Task Unwatch(ISessionEndObserver gateway)
    {
        if (_gateways.Remove(gateway) && _gateways.Count == 0) DeactivateOnIdle();
        return Task.CompletedTask;
    }

    public Task End()
    {
        foreach (var gateway in _gateways) _ = gateway.Ended(this.GetPrimaryKeyString());
        _gateways.Clear();
        DeactivateOnIdle();
        return Task.CompletedTask;
    }
}
