/*
 * Sends one voice packet more than the burst allows and checks which ones a listener hears. Both
 * users are seated in one room before they join its voice channel on separate connections. The
 * test advances the server's clock itself, so the refill does not hang on real time.
 */
using ErrorCode = Kestrune.Protocol.ErrorCode;
using Kestrune.Protocol;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>The voice connection's own guards, on the gateway's clock: its packet rate (the deadline is the other connections').</summary>
[Collection(HostileCollection.Name)]
public sealed class VoiceGuardTests(HostileServer server)
{
    [Fact]
    public async Task PacketsPastTheBurstAreRefusedUntilTheRateRefillsThem()
    {
        var (speaker, listener) = (await server.NewUserAsync(), await server.NewUserAsync());
        await using var speakerRoom = await server.UserAsync(RealtimePaths.Room, speaker);
        await using var listenerRoom = await server.UserAsync(RealtimePaths.Room, listener);
        var room = await speakerRoom.SeatAsync(listenerRoom);
        await using var speaking = await server.UserAsync(RealtimePaths.Voice, speaker);
        await using var listening = await server.UserAsync(RealtimePaths.Voice, listener);
        foreach (var v in new[] { speaking, listening })
        {
            await v.SendAsync(new JoinVoice(room));
            await v.NextAsync<VoiceJoined>();
        }

        // Each packet carries its index: 0 to VoiceBurst - 1 use up the allowance and the last one
        // is refused.
        for (var i = 0; i < HostileServer.VoiceBurst + 1; i++) await speaking.SendAsync(new SendVoice([(byte)i]));
        Assert.Equal(ErrorCode.RateLimited, (await speaking.FailureAsync(Operation.SendVoice)).Code);
        // Exactly one packet's worth of time; at 50 packets per second it would be 20 ms.
        server.Clock.Advance(TimeSpan.FromSeconds(1.0 / HostileServer.VoicePacketsPerSecond));
        await speaking.SendAsync(new SendVoice([99]));
        await speaking.RoundTripAsync();

        var heard = (await listening.UntilAsync<Pong>(sendPing: true)).OfType<VoiceFrame>().ToList();
        Assert.Equal([.. Enumerable.Range(0, HostileServer.VoiceBurst).Select(i => (byte)i), 99], heard.Select(f => f.Opus[0]));
        // The refused packet takes no sequence number, so packet 99 follows directly as VoiceBurst
        // + 1.
        Assert.Equal(Enumerable.Range(1, HostileServer.VoiceBurst + 1).Select(n => (long)n), heard.Select(f => f.Sequence));
    }

}
