using Kestrune.Protocol;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>
/// Relayed frames come from a pool and are reused as soon as every receiver's socket has written them: on a real
/// server, at full speed, no receiver may ever see another event's bytes in place of the one it was sent.
/// </summary>
[Collection(RelayAllocationCollection.Name)]
public sealed class RelayedFrameTests(RelayAllocationServer server)
{
    [Fact]
    public async Task EveryReceiverGetsEachEventAsSentWhileFramesAreReused()
    {
        const int perSender = 1000;
        var table = new[] { await server.RoomUserAsync(), await server.RoomUserAsync(), await server.RoomUserAsync(), await server.RoomUserAsync() };
        await table[0].SeatAsync(table[1..]);

        // To all: each frame waits on four sockets, the sender's among them, while the others' frames of its
        // length are rented and written over.
        await Task.WhenAll(table.Select((p, i) => Task.Run(async () =>
        {
            for (var n = 0; n < perSender; n++) await p.SendAsync(new RaiseEvent(60, new[] { i, n }, EventReceivers.All));
        })));

        foreach (var receiver in table)
        {
            var got = new List<(int Sender, int From, int N)>();
            while (got.Count < table.Length * perSender)
            {
                var e = await receiver.NextAsync<EventReceived>();
                var content = (int[])e.Content!;
                got.Add((e.Sender, content[0], content[1]));
            }
            for (var sender = 1; sender <= table.Length; sender++)
            {
                var from = sender - 1;
                Assert.Equal(Enumerable.Range(0, perSender).Select(n => (sender, from, n)), got.Where(g => g.Sender == sender));
            }
        }
        foreach (var p in table) await p.DisposeAsync();
    }
}
