namespace Kestrune.Server.Grains;

/// <summary>A public chat channel and the connections subscribed to it.</summary>
public interface IChatChannelGrain : IGrainWithStringKey
{
    Task Subscribe(SessionAddress session);
    Task Unsubscribe(SessionAddress session);
    Task Publish(string sender, string message);
}
