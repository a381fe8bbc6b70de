namespace Kestrune.Server.Grains;

/// <summary>
/// A node lost: the user's connections there are gone (offline when they were its last), and the friends it
/// follows are asked again, since a friend's grain that lived there came back without its followers.
/// </summary>
// Placed on the node of the connection that wakes it, usually the user's own.
[Orleans.Placement.PreferLocalPlacement]
internal sealed partial class ChatUserGrain
{
    public Task<bool> Holds(SessionAddress session)
    {
        var held = _sessions.ContainsKey(session);
        if (!held) DeactivateWhenIdle();
        return Task.FromResult(held);
    }

    public async Task NodeLost(SiloAddress node)
    {
        foreach (var session in _sessions.Keys.Where(s => s.On(node)).ToList())
            await Disconnect(session);
        foreach (var friend in _friends)
            User(friend).Watch(Me).Ignore();
    }
}
