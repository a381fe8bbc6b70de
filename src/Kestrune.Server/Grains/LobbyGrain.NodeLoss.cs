namespace Kestrune.Server.Grains;

/// <summary>The lobby forgets the members of a lost node; the rooms tell it their state again.</summary>
internal sealed partial class LobbyGrain
{
    public Task NodeLost(SiloAddress node)
    {
        foreach (var member in _members.Keys.Where(m => m.On(node)).ToList())
            _members.Remove(member);
        return Task.CompletedTask;
    }
}
