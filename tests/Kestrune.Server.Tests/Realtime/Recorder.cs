/*
 * Client callbacks become data that a test can await. Each callback of RoomRecorder or
 * ChatRecorder calls Record, which notes the name and thread in two lists and queues the name with
 * its arguments in a channel. NextAsync takes calls off that channel in order, while Count and
 * OffMainThread read the lists, which keep everything. Reading the channel consumes calls, so
 * tests must wait for callbacks in the order they expect them.
 */
using System.Threading.Channels;
using Kestrune.Platform;
using Kestrune.Server.Tests.Client;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>
/// A game-side listener of a service client: writes down every callback by name with its arguments, and
/// whether it ran on the main thread. Tests wait for the calls they expect, in order.
/// </summary>
public class Recorder(TestMainThread main)
{
    /// <summary>
    /// Unbounded and never completed, so the TryWrite in Record always succeeds and no callback
    /// blocks on a slow test.
    /// </summary>
    private readonly Channel<(string Name, object?[] Args)> _calls = Channel.CreateUnbounded<(string, object?[])>();
    /// <summary>
    /// Also the lock object for both lists, since callbacks may arrive on one thread while a test
    /// reads on another.
    /// </summary>
    private readonly List<string> _all = [];
    private readonly List<string> _offMainThread = [];

    /// <summary>How often the named callback has run so far.</summary>
    public int Count(string name)
    {
        // Counts calls whether or not NextAsync has already taken them.
        lock (_all) return _all.Count(c => c == name);
    }

    /// <summary>Callbacks that ran on another thread than the main one; empty when the client is right.</summary>
    public IReadOnlyList<string> OffMainThread
    {
        // A copy made under the lock, so a callback arriving later cannot change the list during
        // an assertion.
        get { lock (_all) return _offMainThread.ToArray(); }
    }

    protected void Record(string name, params object?[] args)
    {
        // The lists are filled before the channel is written, so a test woken by NextAsync already
        // finds the call in Count and OffMainThread.
        lock (_all)
        {
            if (!main.IsCurrent) _offMainThread.Add(name);
            _all.Add(name);
        }
        _calls.Writer.TryWrite((name, args));
    }

    /// <summary>Waits for the named callback, skipping others (their names go to <paramref name="seen"/>).</summary>
    public async Task<object?[]> NextAsync(string name, Func<object?[], bool>? where = null, List<string>? seen = null)
    {
        // One time limit covers the whole wait; skipped callbacks do not extend it.
        using var timeout = new CancellationTokenSource(WireClient.Patience);
        while (true)
        {
            (string Name, object?[] Args) call;
            // A cancelled read can only mean the time ran out, so it is turned into an error that
            // names the missing callback.
            try { call = await _calls.Reader.ReadAsync(timeout.Token); }
            catch (OperationCanceledException) { throw new TimeoutException($"no {name} within {WireClient.Patience}"); }
            // Added before the match is tested, so the list ends with the awaited name itself.
            seen?.Add(call.Name);
            // A call that does not match is dropped for good, and a later wait for it would only
            // find a newer one.
            if (call.Name == name && (where is null || where(call.Args))) return call.Args;
        }
    }

    /// <summary>The callback names in arrival order up to and including <paramref name="last"/>.</summary>
    public async Task<List<string>> SequenceUntilAsync(string last)
    {
        var seen = new List<string>();
        await NextAsync(last, seen: seen);
        return seen;
    }
}

/// <summary>
/// Arguments are kept in parameter order, so a test reads a value by position, such as the cause of
/// OnDisconnected at index 0.
/// </summary>
public sealed class RoomRecorder(TestMainThread main) : Recorder(main), IRoomCallbacks
{
    public void OnConnectedToMaster() => Record(nameof(OnConnectedToMaster));
    public void OnJoinedLobby() => Record(nameof(OnJoinedLobby));
    public void OnLeftLobby() => Record(nameof(OnLeftLobby));
    public void OnRoomListUpdate(IReadOnlyList<RoomListing> rooms) => Record(nameof(OnRoomListUpdate), rooms);
    public void OnJoinRandomFailed(RealtimeError error) => Record(nameof(OnJoinRandomFailed), error);
    public void OnCreatedRoom() => Record(nameof(OnCreatedRoom));
    public void OnCreateRoomFailed(RealtimeError error) => Record(nameof(OnCreateRoomFailed), error);
    public void OnJoinedRoom() => Record(nameof(OnJoinedRoom));
    public void OnJoinRoomFailed(RealtimeError error) => Record(nameof(OnJoinRoomFailed), error);
    public void OnLeftRoom() => Record(nameof(OnLeftRoom));
    public void OnPlayerEnteredRoom(RoomPlayer player) => Record(nameof(OnPlayerEnteredRoom), player);
    public void OnPlayerLeftRoom(RoomPlayer player) => Record(nameof(OnPlayerLeftRoom), player);
    public void OnMasterClientSwitched(RoomPlayer newMaster) => Record(nameof(OnMasterClientSwitched), newMaster);
    public void OnRoomStateChanged() => Record(nameof(OnRoomStateChanged));
    /// <summary>
    /// The code is boxed as a byte, so it has to be cast back to byte before any other number type.
    /// </summary>
    public void OnEvent(byte code, object? content, int senderActor) => Record(nameof(OnEvent), code, content, senderActor);
    public void OnObjectSpawned(NetworkedObject obj) => Record(nameof(OnObjectSpawned), obj);
    public void OnObjectRemoved(NetworkedObject obj) => Record(nameof(OnObjectRemoved), obj);
    public void OnOperationFailed(RealtimeError error) => Record(nameof(OnOperationFailed), error);
    public void OnDisconnected(DisconnectCause cause) => Record(nameof(OnDisconnected), cause);
}

public sealed class ChatRecorder(TestMainThread main) : Recorder(main), IChatCallbacks
{
    public void OnChatStateChange(ChatState state) => Record(nameof(OnChatStateChange), state);
    public void OnConnected() => Record(nameof(OnConnected));
    public void OnDisconnected(DisconnectCause cause) => Record(nameof(OnDisconnected), cause);
    /// <summary>
    /// With two arguments, each array stays one element: channels at index 0, results at index 1.
    /// </summary>
    public void OnSubscribed(string[] channels, bool[] results) => Record(nameof(OnSubscribed), channels, results);
    /// <summary>
    /// A lone string array is itself passed as the argument array, so the recorded arguments are
    /// the channel names: for "a" and "b", index 0 holds "a".
    /// </summary>
    public void OnUnsubscribed(string[] channels) => Record(nameof(OnUnsubscribed), channels);
    public void OnChannelMessage(string channel, string sender, string message) => Record(nameof(OnChannelMessage), channel, sender, message);
    public void OnPrivateMessage(string sender, string message, string channelName) => Record(nameof(OnPrivateMessage), sender, message, channelName);
    public void OnStatusUpdate(string user, int status, bool gotMessage, string? message) => Record(nameof(OnStatusUpdate), user, status, gotMessage, message);
    public void OnOperationFailed(RealtimeError error) => Record(nameof(OnOperationFailed), error);
}
