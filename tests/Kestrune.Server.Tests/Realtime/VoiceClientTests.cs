/*
 * Drives the game's voice client against a running server with two seated players and one
 * outsider. Connects, joins and disconnects are issued on the test main thread, and a recorder
 * turns callbacks into named entries that the test awaits. The room connections seat both players
 * before their voice clients join, since a user without a seat is refused. Packets then go out
 * from a pool thread, and payload, sender, sequence and callback thread are checked on the other
 * side.
 */
using Kestrune.Net.Voice;
using Kestrune.Platform;
using Kestrune.Protocol;
using Kestrune.Server.Tests.Client;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>The game's voice client against the real server: join by room name, send, hear others on the main thread.</summary>
[Collection(RealtimeCollection.Name)]
public sealed class VoiceClientTests(RealtimeServer server) : IDisposable
{
    private readonly TestMainThread _main = new();

    /// <summary>
    /// Each callback is stored under its own method name with its arguments in order, so a test
    /// reads the sender, sequence and bytes of OnVoicePacket as entries 0, 1 and 2.
    /// </summary>
    private sealed class VoiceRecorder(TestMainThread main) : Recorder(main), IVoiceCallbacks
    {
        public void OnVoiceConnected() => Record(nameof(OnVoiceConnected));
        public void OnVoiceDisconnected(DisconnectCause cause) => Record(nameof(OnVoiceDisconnected), cause);
        public void OnVoiceChannelJoined(string room, int localActor) => Record(nameof(OnVoiceChannelJoined), room, localActor);
        public void OnVoiceChannelLeft() => Record(nameof(OnVoiceChannelLeft));
        public void OnVoicePacket(int sender, long sequence, byte[] opus) => Record(nameof(OnVoicePacket), sender, sequence, opus);
        public void OnVoiceFailed(RealtimeError error) => Record(nameof(OnVoiceFailed), error);
    }

    /// <summary>A voice client of a user already signed in, connected.</summary>
    private async Task<(VoiceClient Client, VoiceRecorder Calls)> ConnectedAsync(TestUser user)
    {
        var client = new VoiceClient(server.BaseAddress, _main);
        var calls = new VoiceRecorder(_main);
        // The recorder is added before Connect in the same main-thread step, so it cannot miss
        // OnVoiceConnected.
        await _main.RunAsync(() =>
        {
            client.AddCallbackTarget(calls);
            client.Connect(RealtimeAuth.Custom(user.Id, user.Id, user.Token), server.Options.RoomAppId, DeploymentDefaults.AppVersion);
        });
        // Callers may join a channel as soon as this returns, because the connection is up by
        // then.
        await calls.NextAsync(nameof(IVoiceCallbacks.OnVoiceConnected));
        return (client, calls);
    }

    [Fact]
    public async Task TwoPlayersOfARoomHearEachOtherOnTheMainThread()
    {
        var (alice, bob, stranger) = (await server.NewUserAsync(), await server.NewUserAsync(), await server.NewUserAsync());
        await using var aliceRoom = await server.RoomUserAsync(alice);
        await using var bobRoom = await server.RoomUserAsync(bob);
        var room = await aliceRoom.SeatAsync(bobRoom);
        var (a, aCalls) = await ConnectedAsync(alice);
        var (b, bCalls) = await ConnectedAsync(bob);
        var (s, sCalls) = await ConnectedAsync(stranger);

        await _main.RunAsync(() => { a.JoinChannel(room); b.JoinChannel(room); s.JoinChannel(room); });
        // The number is the player's actor number in the room: alice, who seats bob, is 1 and bob
        // is 2.
        Assert.Equal([room, 1], await aCalls.NextAsync(nameof(IVoiceCallbacks.OnVoiceChannelJoined)));
        Assert.Equal([room, 2], await bCalls.NextAsync(nameof(IVoiceCallbacks.OnVoiceChannelJoined)));
        // The stranger connected with a valid token but has no seat, so the refusal comes from the
        // join itself.
        var refused = (RealtimeError)(await sCalls.NextAsync(nameof(IVoiceCallbacks.OnVoiceFailed)))[0]!;
        Assert.Equal(RealtimeErrorCode.NotInRoom, refused.Code);

        // The microphone's thread sends, not the main one.
        await Task.Run(() => { a.Send([1, 2, 3]); a.Send([4, 5]); });
        var first = await bCalls.NextAsync(nameof(IVoiceCallbacks.OnVoicePacket));
        var second = await bCalls.NextAsync(nameof(IVoiceCallbacks.OnVoicePacket));
        // Sequences start at 1 and rise by one per packet. The comparer is needed because default
        // tuple equality compares byte arrays by reference.
        Assert.Equal((1, 1L, new byte[] { 1, 2, 3 }), ((int)first[0]!, (long)first[1]!, (byte[])first[2]!), TupleOfBytes.Comparer);
        Assert.Equal((1, 2L, new byte[] { 4, 5 }), ((int)second[0]!, (long)second[1]!, (byte[])second[2]!), TupleOfBytes.Comparer);
        Assert.Empty(bCalls.OffMainThread);

        await _main.RunAsync(() => { a.Disconnect(); b.Disconnect(); s.Disconnect(); });
        await aCalls.NextAsync(nameof(IVoiceCallbacks.OnVoiceDisconnected));
        // Alice sent both packets, so a count of zero once she has disconnected shows that none
        // was echoed to her.
        Assert.Equal(0, aCalls.Count(nameof(IVoiceCallbacks.OnVoicePacket)));
    }

    private static class TupleOfBytes
    {
        /// <summary>
        /// The hash leaves the bytes out. Equal tuples still hash alike, and tuples that differ
        /// only in payload merely collide.
        /// </summary>
        public static readonly IEqualityComparer<(int, long, byte[])> Comparer = EqualityComparer<(int, long, byte[])>.Create(
            (x, y) => x.Item1 == y.Item1 && x.Item2 == y.Item2 && x.Item3.AsSpan().SequenceEqual(y.Item3),
            t => HashCode.Combine(t.Item1, t.Item2));
    }

    public void Dispose() => _main.Dispose();
}
