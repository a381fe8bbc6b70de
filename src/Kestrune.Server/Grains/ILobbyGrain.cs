using Orleans.Concurrency;
namespace Kestrune.Server.Grains;

/// <summary>The default lobby: the list of visible rooms, pushed to its members in throttled batches.</summary>
public interface ILobbyGrain : IGrainWithStringKey, INodeLossListener
{
    public const string Default = "default";

    /// <summary>Adds a member; gives the encoded full room list.</summary>
    Task<Immutable<byte[]>> Subscribe(SessionAddress member);

    Task Unsubscribe(SessionAddress member);

    [OneWay]
    Task Update(RoomListing listing);

    /// <summary>As <see cref="Update"/>, answered once the listing is filed: for a room that must know the lobby has it.</summary>
    Task Relist(RoomListing listing);
}
