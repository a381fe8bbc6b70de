using System.Net.WebSockets;
using Kestrune.Protocol;
using Kestrune.Server.Realtime;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>The relay's hot path: reading a packet, stamping it and queueing it for three receivers allocates nothing.</summary>
public sealed class VoiceRelayAllocationTests
{
    [Fact]
    public async Task RelayingAPacketAllocatesNothingOnTheSendersThread()
    {
        var sockets = Enumerable.Range(0, 4)
            .Select(_ => new FrameSocket(WebSocket.CreateFromStream(Stream.Null, isServer: true, subProtocol: null, Timeout.InfiniteTimeSpan)))
            .ToArray();
        var channels = new VoiceChannels();
        var members = new VoiceChannels.Member[sockets.Length];
        for (var i = 0; i < sockets.Length; i++) members[i] = await channels.JoinAsync("room", i + 1, new VoiceQueue(sockets[i], 32));
        var frame = FrameCodec.Encode(new SendVoice(new byte[60]));
        void RelayOnce()
        {
            Assert.True(VoiceWire.TryReadSendVoice(frame, out var opus));
            members[0].Speak(opus.Span);
        }

        for (var i = 0; i < 200; i++) RelayOnce();
        var before = GC.GetAllocatedBytesForCurrentThread();
        const int packets = 2000;
        for (var i = 0; i < packets; i++) RelayOnce();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Waking a writer now and then may cost the runtime a work item; an object per packet would be 24+ bytes each.
        Assert.True(allocated < packets, $"{allocated} bytes for {packets} packets");
        foreach (var s in sockets) await s.DisposeAsync();
    }
}
