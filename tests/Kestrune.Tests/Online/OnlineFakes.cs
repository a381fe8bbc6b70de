using System.Reflection;
using Kestrune.Platform;

namespace Kestrune.Tests.Online;

/// <summary>
/// A room-service twin: it records what the game asks and holds a room the test shapes. Callbacks are delivered by
/// the test (through <see cref="Emit"/>) at the moment it chooses, as the real client would on the main thread.
/// </summary>
public sealed class FakeRoom : IRoomService
{
    private readonly List<IRoomCallbacks> _targets = [];

    public List<string> Operations { get; } = [];
    public List<(byte Code, object? Content)> Raised { get; } = [];
    public List<float> KeepAlive { get; } = [];
    public Dictionary<string, object?>? LastFilter { get; private set; }
    public RoomOptions? LastCreated { get; private set; }

    public bool IsConnected { get; set; }
    public bool InLobby { get; set; }
    public bool InRoom => CurrentRoom is not null;
    public string UserId { get; set; } = "me";
    public string NickName { get; set; } = "me";
    public RoomState? CurrentRoom { get; set; }
    public RoomPlayer? LocalPlayer => CurrentRoom?.Players.FirstOrDefault(p => p.IsLocal);
    public bool IsMasterClient => CurrentRoom is { } room && LocalPlayer is { } me && room.MasterClientActor == me.ActorNumber;
    public IReadOnlyList<RoomListing> RoomList { get; set; } = [];

    public void AddCallbackTarget(IRoomCallbacks target) => _targets.Add(target);
    public void RemoveCallbackTarget(IRoomCallbacks target) => _targets.Remove(target);
    public int Listeners => _targets.Count;

    public void Emit(Action<IRoomCallbacks> callback)
    {
        foreach (var target in _targets.ToArray())
            callback(target);
    }

    public void Connect(RealtimeAuth auth, string appId, string appVersion)
    {
        Operations.Add("Connect");
        LastAuth = auth;
    }

    public RealtimeAuth? LastAuth { get; private set; }

    public void Disconnect() => Operations.Add("Disconnect");
    public void JoinLobby() => Operations.Add("JoinLobby");
    public void LeaveLobby() => Operations.Add("LeaveLobby");

    public void JoinRandomRoom(IReadOnlyDictionary<string, object?> filter, int maxPlayers = 0)
    {
        Operations.Add("JoinRandomRoom");
        LastFilter = new Dictionary<string, object?>(filter);
    }

    public void CreateRoom(string? name, RoomOptions options)
    {
        Operations.Add("CreateRoom");
        LastCreated = options;
    }

    public void JoinRoom(string name) => Operations.Add("JoinRoom " + name);
    public void FindRoom(string name) => Operations.Add("FindRoom " + name);

    public void LeaveRoom()
    {
        Operations.Add("LeaveRoom");
        CurrentRoom = null;
    }

    public void RaiseEvent(byte code, object? content, EventTarget receivers = EventTarget.Others) => Raised.Add((code, content));

    public void SetRoomOpen(bool open)
    {
        Operations.Add("SetRoomOpen " + open);
        CurrentRoom?.SetOpen(open);
    }

    public void SetRoomVisible(bool visible)
    {
        Operations.Add("SetRoomVisible " + visible);
        CurrentRoom?.SetVisible(visible);
    }

    public void SetKeepAliveTime(float seconds) => KeepAlive.Add(seconds);
    public void Instantiate(string prefab, object? data = null) => Operations.Add("Instantiate " + prefab);
    public void Destroy(int viewId) => Operations.Add("Destroy " + viewId);

    /// <summary>Puts the local player (actor 1, the master unless said otherwise) in a room with these properties.</summary>
    public RoomState EnterRoom(int maxPlayers, IReadOnlyDictionary<string, object?> properties, int masterActor = 1, params string[] others)
    {
        var room = new RoomState("room-1", maxPlayers, true, true, properties);
        room.AddPlayer(new RoomPlayer(1, NickName, NickName, true));
        for (var i = 0; i < others.Length; i++)
            room.AddPlayer(new RoomPlayer(i + 2, others[i], others[i], false));
        room.SetMaster(masterActor);
        CurrentRoom = room;
        return room;
    }

    public RoomPlayer AddOther(string nick)
    {
        var player = new RoomPlayer(CurrentRoom!.Players.Max(p => p.ActorNumber) + 1, nick, nick, false);
        CurrentRoom.AddPlayer(player);
        return player;
    }
}

/// <summary>
/// A backend twin that records every call and answers only when the test says so, oldest call of an operation
/// first. A proxy, so it also serves the login-token operations and keeps compiling as the interface grows.
/// </summary>
public class ScriptedBackend : DispatchProxy
{
    public List<(string Operation, object?[] Args)> Calls { get; } = [];
    private readonly HashSet<int> _answered = [];

    public static (IGameBackend Backend, ScriptedBackend Script) Create(bool withLoginTokens = false)
    {
        IGameBackend backend = withLoginTokens ? Create<ITokenBackend, ScriptedBackend>() : Create<IGameBackend, ScriptedBackend>();
        return (backend, (ScriptedBackend)(object)backend);
    }

    public IEnumerable<object?[]> All(string operation) => Calls.Where(c => c.Operation == operation).Select(c => c.Args);

    public int Pending(string operation) =>
        Calls.Select((c, i) => (c, i)).Count(x => x.c.Operation == operation && !_answered.Contains(x.i));

    /// <summary>The changes of every record write, in order.</summary>
    public List<IReadOnlyDictionary<string, string>> Writes =>
        All(nameof(IGameBackend.UpdateUserData)).Select(a => (IReadOnlyDictionary<string, string>)a[0]!).ToList();

    /// <summary>Calls the success callback of the oldest unanswered call of <paramref name="operation"/>.</summary>
    public void Succeed(string operation, object? value = null) => Answer(operation, success: true, value);

    public void Fail(string operation, string message = "refused") =>
        Answer(operation, success: false, new BackendError("test", message));

    private void Answer(string operation, bool success, object? value)
    {
        var index = Enumerable.Range(0, Calls.Count).FirstOrDefault(i => Calls[i].Operation == operation && !_answered.Contains(i), -1);
        if (index < 0)
            throw new InvalidOperationException("No pending " + operation);
        _answered.Add(index);
        var callbacks = Calls[index].Args.OfType<Delegate>().ToArray();
        var callback = success ? callbacks[0] : callbacks[^1];
        callback.DynamicInvoke(callback.Method.GetParameters().Length == 0 ? [] : [value]);
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        Calls.Add((targetMethod!.Name, args ?? []));
        return null;
    }
}

/// <summary>A backend that also issues login tokens.</summary>
public interface ITokenBackend : IGameBackend, Kestrune.Online.ILoginTokenBackend;

/// <summary>A chat-service twin that only records.</summary>
public class RecordingChat : DispatchProxy
{
    public List<string> Calls { get; } = [];

    /// <summary>Each call with its text arguments, in order: "AddFriends a,b", "SendPrivateMessage id,text".</summary>
    public List<string> Sent { get; } = [];

    public static (IChatService Chat, RecordingChat Recorder) Create()
    {
        var chat = Create<IChatService, RecordingChat>();
        return (chat, (RecordingChat)(object)chat);
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        Calls.Add(targetMethod!.Name);
        Sent.Add(targetMethod.Name + " " + string.Join(",", (args ?? []).SelectMany(a => a as string[] ?? (a is string s ? [s] : []))));
        return targetMethod.ReturnType.IsValueType && targetMethod.ReturnType != typeof(void) ? Activator.CreateInstance(targetMethod.ReturnType) : null;
    }
}
