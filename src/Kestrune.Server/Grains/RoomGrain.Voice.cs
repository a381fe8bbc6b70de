namespace Kestrune.Server.Grains;

internal sealed partial class RoomGrain
{
    // The voice relay asks who a user is here; the frames themselves never pass through the grain.
    public Task<int> ActorOf(string userId)
    {
        if (!Alive) DeactivateOnIdle();
        foreach (var (actor, member) in _members)
            if (member.Info.UserId == userId) return Task.FromResult(actor);
        return Task.FromResult(0);
    }
}
