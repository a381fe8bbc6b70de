namespace Kestrune.Platform;

/// <summary>The current room as the client knows it. Read it on the main thread; the client updates it there.</summary>
public sealed class RoomState
{
    private readonly SortedDictionary<int, RoomPlayer> _players = [];
    private readonly SortedDictionary<int, NetworkedObject> _objects = [];

    public RoomState(string name, int maxPlayers, bool isOpen, bool isVisible, IReadOnlyDictionary<string, object?> customProperties)
    {
        Name = name;
        MaxPlayers = maxPlayers;
        IsOpen = isOpen;
        IsVisible = isVisible;
        CustomProperties = customProperties;
    }

    public string Name { get; }
    public int MaxPlayers { get; }
    public bool IsOpen { get; private set; }
    public bool IsVisible { get; private set; }
    public IReadOnlyDictionary<string, object?> CustomProperties { get; }
    public int MasterClientActor { get; private set; }
    public int PlayerCount => _players.Count;

    /// <summary>Players by actor number, lowest first.</summary>
    public IReadOnlyCollection<RoomPlayer> Players => _players.Values;

    public IReadOnlyCollection<NetworkedObject> Objects => _objects.Values;

    public RoomPlayer? MasterClient => _players.GetValueOrDefault(MasterClientActor);

    public RoomPlayer? GetPlayer(int actor) => _players.GetValueOrDefault(actor);

    // Changed by the service client only: the game reads, the service writes.
    public void SetOpen(bool open) => IsOpen = open;
    public void SetVisible(bool visible) => IsVisible = visible;
    public void SetMaster(int actor) => MasterClientActor = actor;
    public void AddPlayer(RoomPlayer player) => _players[player.ActorNumber] = player;
    public RoomPlayer? RemovePlayer(int actor) => _players.Remove(actor, out var p) ? p : null;
    public void AddObject(NetworkedObject obj) => _objects[obj.ViewId] = obj;
    public NetworkedObject? RemoveObject(int viewId) => _objects.Remove(viewId, out var o) ? o : null;
}
