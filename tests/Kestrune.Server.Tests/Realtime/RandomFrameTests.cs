using System.Net.WebSockets;
using Kestrune.Protocol;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>
/// Thousands of seeded random frames, before and after authenticating: each is answered, a connection refused too
/// often is closed for it, the log grows by a few lines a connection rather than a line a frame, and the server
/// serves on.
/// </summary>
[Collection(HostileCollection.Name)]
public sealed class RandomFrameTests(HostileServer server)
{
    private const int Frames = 3000;
    private const int BeforeAuthenticating = 3;

    // Array and map headers most, so that many frames reach the operations' decoders.
    private static readonly byte[] Heads = [0x92, 0x92, 0x92, 0x92, 0x91, 0x93, 0xdc, 0xdd, 0xde, 0xdf, 0xc0, 0x80, 0x90];
    private static readonly Operation[] Operations = Enum.GetValues<Operation>();

    [Fact]
    public async Task RandomFramesAreRefusedBoundedlyLoggedAndTheServerServesOn()
    {
        var random = new Random(20261225);
        var linesBefore = server.Log.Lines.Count;
        var connections = 0;
        WireClient? client = null;
        var unauthenticated = 0;
        for (var n = 0; n < Frames; n++)
        {
            if (client is null)
            {
                client = await server.ConnectAsync();
                (connections, unauthenticated) = (connections + 1, BeforeAuthenticating);
            }
            if (unauthenticated-- == 0)
            {
                await client.SendAsync(await server.AuthAsync());
                await client.NextAsync<Authenticated>();
            }
            if (await AnsweredAsync(client, RandomFrame(random), authenticated: unauthenticated < 0)) continue;
            // Closed for a frame that decoded but did not authenticate, or for too many refusals.
            Assert.Equal(WebSocketCloseStatus.PolicyViolation, await client.Closed.WaitAsync(WireClient.Patience));
            await client.DisposeAsync();
            client = null;
        }
        if (client is not null) await client.DisposeAsync();

        await using var other = await server.UserAsync();
        await other.ProveUsableAsync(RealtimePaths.Room);
        var lines = server.Log.Lines.Skip(linesBefore).ToList();
        Assert.DoesNotContain(lines, l => l.StartsWith("Error") || l.StartsWith("Critical"));
        // The clock stands still: one interval a connection, so at most its first refusal, a count and a close.
        var refusals = lines.Count(l => l.Contains("refused", StringComparison.Ordinal));
        Assert.InRange(refusals, 1, 3 * connections);
        Assert.InRange(connections, 1, Frames / 10);
    }

    /// <summary>Whether the frame was answered (after authenticating, a ping behind it is) on a connection still open.</summary>
    private static async Task<bool> AnsweredAsync(WireClient client, byte[] frame, bool authenticated)
    {
        try
        {
            await client.SendRawAsync(frame);
            if (!authenticated)
            {
                await client.NextAsync<Failed>();
                return !client.Closed.IsCompleted;
            }
            await client.SendAsync(new Ping());
            await client.NextAsync<Pong>();
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or WebSocketException)
        {
            return false;
        }
    }

    private static byte[] RandomFrame(Random random)
    {
        var frame = new byte[random.Next(0, 40)];
        random.NextBytes(frame);
        if (frame.Length > 0 && random.Next(4) > 0) frame[0] = Heads[random.Next(Heads.Length)];
        if (frame.Length > 1 && frame[0] == 0x92 && random.Next(2) == 0) frame[1] = (byte)Operations[random.Next(Operations.Length)];
        return frame;
    }
}
