/*
 * Fans each published chat message out to the sessions subscribed to the channel, a set held only
 * in this activation's memory.
 */
using Kestrune.Protocol;

namespace Kestrune.Server.Grains;

/// <summary>A public channel: whoever is subscribed gets what is published, nothing is kept.</summary>
[KeepAlive]
internal sealed class ChatChannelGrain : Grain, IChatChannelGrain
{
    private readonly Dictionary<SessionAddress, PushTarget> _subscribers = [];

    public Task Subscribe(SessionAddress session)
    {
        // A repeated subscribe keeps the existing target, so the push numbering its session orders
        // by carries on.
        _subscribers.TryAdd(session, new PushTarget(session));
        return Task.CompletedTask;
    }

    public Task Unsubscribe(SessionAddress session)
    {
        // Once the last subscriber leaves, no state remains to stay active for.
        if (_subscribers.Remove(session) && _subscribers.Count == 0) DeactivateOnIdle();
        return Task.CompletedTask;
    }

    public Task Publish(string sender, string message)
    {
        // The sender is not filtered out: if subscribed, it gets its own message too.
        Frames.PushAll(_subscribers.Values, new ChannelMessage(this.GetPrimaryKeyString(), sender, message));
        return Task.CompletedTask;
    }
}
