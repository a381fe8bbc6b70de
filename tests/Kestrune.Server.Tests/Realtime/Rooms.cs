using Kestrune.Protocol;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>Room steps the protocol tests repeat, written once.</summary>
public static class Rooms
{
    public static RoomSettings Settings(int max = 4, Dictionary<string, object?>? props = null, string[]? listed = null,
        bool visible = true, bool open = true) =>
        new(max, visible, open, listed ?? [], props ?? []);

    /// <summary>A matchmaking key unique to the calling test, so tests sharing a server never meet.</summary>
    public static Dictionary<string, object?> Key() => new() { ["m"] = "Classic" + "TwoPlayer" + Guid.NewGuid().ToString("N")[..8] };

    public static string Name() => "room-" + Guid.NewGuid().ToString("N")[..10];

    public static async Task<JoinedRoom> CreateAsync(this WireClient c, string? name, RoomSettings settings)
    {
        await c.SendAsync(new CreateRoom(name, settings));
        return await c.NextAsync<JoinedRoom>();
    }

    /// <summary>Creates a lobby-listed room filed under the key.</summary>
    public static Task<JoinedRoom> CreateListedAsync(this WireClient c, Dictionary<string, object?> key, int max = 4) =>
        c.CreateAsync(null, Settings(max, new Dictionary<string, object?>(key) { ["bt"] = "1,2;2.1,2.2" }, key.Keys.ToArray()));

    /// <summary>Creates a fresh named room with default settings and seats the others in it, in order.</summary>
    public static async Task<string> SeatAsync(this WireClient owner, params WireClient[] others)
    {
        var name = Name();
        await owner.CreateAsync(name, Settings());
        foreach (var other in others) await other.JoinAsync(name);
        return name;
    }

    public static async Task<JoinedRoom> JoinAsync(this WireClient c, string name)
    {
        await c.SendAsync(new JoinRoom(name));
        return await c.NextAsync<JoinedRoom>();
    }

    public static async Task<ServerFrame> JoinRandomAsync(this WireClient c, Dictionary<string, object?> filter, int max = 0)
    {
        await c.SendAsync(new JoinRandomRoom(filter, max));
        return await c.NextAsync<ServerFrame>(f => f is JoinedRoom or Failed { Operation: Operation.JoinRandomRoom });
    }

    public static async Task LeaveAsync(this WireClient c)
    {
        await c.SendAsync(new LeaveRoom());
        await c.NextAsync<LeftRoom>();
    }
}
