namespace Kestrune.Server.Grains;

/// <summary>A public chat channel and the connections subscribed to it.</summary>
public interface IChatChannelGrain : IGrainWithStringKey
{
    Task Subscribe(IFrameObserver session);
    Task Unsubscribe(IFrameObserver session);
    Task Publish(string sender, string message);
}
