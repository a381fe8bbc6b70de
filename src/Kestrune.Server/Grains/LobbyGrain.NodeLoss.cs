namespace Kestrune.Server.Grains;

/// <summary>
/// The lobby forgets the members of a lost node and takes back the rooms that lived there, which ended with it
/// without a word; the other rooms tell it their state again.
/// </summary>
internal sealed partial class LobbyGrain
{
    public Task NodeLost(SiloAddress node)
    {
        foreach (var member in _members.Keys.Where(m => m.On(node)).ToList())
            _members.Remove(member);
        foreach (var room in _rooms.Values.Where(r => node.Equals(r.Node)).ToList())
        {
            _rooms.Remove(room.Name);
            _pending[room.Name] = room with { Removed = true };
        }
        return Task.CompletedTask;
    }
}
