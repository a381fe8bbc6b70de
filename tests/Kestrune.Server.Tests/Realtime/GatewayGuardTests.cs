/*
 * Drives misbehaving clients against a server with low limits and a clock that stands still until
 * a test advances it. The usual path is to send frames, wait for an answer that shows the gateway
 * has handled them, move the clock, then check the close status and reason. That wait matters,
 * since a frame handled after the advance would be judged at the wrong time. Clock and log belong
 * to the shared server, so log checks pick out their lines by user id.
 */
using ErrorCode = Kestrune.Protocol.ErrorCode;
using System.Net.WebSockets;
using Kestrune.Protocol;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>
/// What the gateway does to clients that misbehave over time: no authentication, silence, floods, too many
/// connections. The gateway's clock moves only when a test moves it, so each deadline is checked to the millisecond.
/// </summary>
[Collection(HostileCollection.Name)]
public sealed class GatewayGuardTests(HostileServer server)
{
    private static readonly byte[] Garbage = [0xc1, 0xff, 0x00, 0x13];

    [Theory]
    [InlineData(RealtimePaths.Room)]
    [InlineData(RealtimePaths.Voice)]
    public async Task AConnectionThatNeverAuthenticatesIsClosedAtTheDeadlineFromItsStart(string path)
    {
        await using var client = await server.ConnectAsync(path);
        // The answer shows that the gateway has taken up the connection before the clock first
        // moves, so the deadline counts from the time before the advance.
        await RefusedAsync(client);
        // Bytes every so often do not put the deadline off.
        var half = TimeSpan.FromMilliseconds(HostileServer.AuthenticationTimeoutMs / 2);
        server.Clock.Advance(half);
        await RefusedAsync(client);
        // Stops one millisecond short of the deadline; the connection must still answer there.
        server.Clock.Advance(half - TimeSpan.FromMilliseconds(1));
        await RefusedAsync(client);
        Assert.False(client.Closed.IsCompleted);

        server.Clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await client.Closed.WaitAsync(WireClient.Patience));
        Assert.Equal($"not authenticated within {HostileServer.AuthenticationTimeoutMs / 1000} s", client.CloseReason);
    }

    [Fact]
    public async Task AnAuthenticatedConnectionOutlivesTheAuthenticationDeadline()
    {
        await using var client = await server.UserAsync();
        // A keep-alive of a minute keeps the advance below from closing the connection for
        // silence, which would hide what is tested.
        await client.SendAsync(new SetKeepAlive(60_000));
        await client.NextAsync<KeepAliveSet>();
        server.Clock.Advance(TimeSpan.FromMilliseconds(HostileServer.AuthenticationTimeoutMs * 2));
        await client.ProveUsableAsync(RealtimePaths.Room);
    }

    [Fact]
    public async Task ASilentClientGetsACloseFrameWhenItsKeepAliveRunsOut()
    {
        await using var client = await server.UserAsync();
        await client.SendAsync(new SetKeepAlive(1000));
        await client.NextAsync<KeepAliveSet>();
        server.Clock.Advance(TimeSpan.FromMilliseconds(999));
        // The round trip at 999 ms counts as a sign of life, so the full 1000 ms must pass again
        // before the close.
        await client.RoundTripAsync();

        server.Clock.Advance(TimeSpan.FromMilliseconds(1000));
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await client.Closed.WaitAsync(WireClient.Patience));
        Assert.Equal("keep-alive expired", client.CloseReason);
    }

    [Fact]
    public async Task TheEventRateRefillsExactlyWithTheClock()
    {
        await using var client = await SeatedWithAFullRateAsync();
        // A full rate holds 100 events, so of 101 sent with the clock still exactly one is
        // refused.
        Assert.Equal(1, await RateLimitedAsync(client, 101));
        // 100 a second: 15 ms give one and a half events.
        server.Clock.Advance(TimeSpan.FromMilliseconds(15));
        // One of the two passes on the one and a half events gained.
        Assert.Equal(1, await RateLimitedAsync(client, 2));
        // Five seconds are more than enough to fill the rate up, so 100 at once all pass.
        server.Clock.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(0, await RateLimitedAsync(client, 100));
    }

    [Fact]
    public async Task RepeatedRefusalsAreLoggedOnceAnIntervalWithACount()
    {
        await using var client = await server.UserAsync();
        await client.SendAsync(new SetKeepAlive(60_000));
        await client.NextAsync<KeepAliveSet>();
        var user = client.UserId;
        // The first refusal is logged and the other four are only counted. The count is written
        // with the next refusal after the interval, hence the 4 expected below.
        for (var n = 0; n < 5; n++) await RefusedAsync(client);
        Assert.Single(server.LogLines($"frame refused from {user}"));
        Assert.Empty(server.LogLines($"more frames from {user}"));

        server.Clock.Advance(TimeSpan.FromMilliseconds(HostileServer.RefusalIntervalMs));
        await RefusedAsync(client);
        Assert.Equal(2, server.LogLines($"frame refused from {user}").Count);
        Assert.Single(server.LogLines($"refused 4 more frames from {user} in {HostileServer.RefusalIntervalMs / 1000} s"));
        await client.ProveUsableAsync(RealtimePaths.Room);
    }

    public enum Flood { Garbage, EventsPastTheRate }

    // Taking a seat spends operations of the same rate as events: a second of the clock fills it up again.
    private async Task<WireClient> SeatedWithAFullRateAsync()
    {
        var client = await server.UserAsync();
        await client.SeatAsync();
        // Without this the seat's own operations would shorten the burst, and counts that start
        // from a full 100 would be off.
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        return client;
    }

    [Theory]
    [InlineData(Flood.Garbage)]
    [InlineData(Flood.EventsPastTheRate)]
    public async Task AConnectionThatKeepsBeingRefusedIsClosedForIt(Flood flood)
    {
        await using var client = flood == Flood.Garbage ? await server.UserAsync() : await SeatedWithAFullRateAsync();
        var frame = flood == Flood.Garbage ? Garbage : FrameCodec.Encode(new RaiseEvent(50, 1, EventReceivers.Others));
        // Garbage is refused from the first frame, whereas the first 100 events are within the
        // rate and must be spent before refusals begin.
        var burst = flood == Flood.Garbage ? 0 : 100;
        for (var n = 0; n < burst + HostileServer.MaxRefusals; n++) await client.SendRawAsync(frame);
        // Exactly MaxRefusals refusals are tolerated: the connection still answers here, and the
        // single frame after it brings the close.
        await client.RoundTripAsync();

        await client.SendRawAsync(frame);
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await client.Closed.WaitAsync(WireClient.Patience));
        Assert.Equal($"too many refused frames (more than {HostileServer.MaxRefusals} in {HostileServer.RefusalIntervalMs / 1000} s)", client.CloseReason);
        Assert.Single(server.LogLines($"connection of {client.UserId} closed: too many refused frames"));
    }

    [Fact]
    public async Task OneAccountHoldsALimitedNumberOfConnectionsWhateverItsTokens()
    {
        var user = await server.NewUserAsync();
        var held = new List<WireClient>();
        // The held connections are on the chat path and the extra one on the room path, so the
        // limit is shown to span both.
        for (var n = 0; n < HostileServer.MaxPerAccount; n++) held.Add(await server.UserAsync(RealtimePaths.Chat, user));

        // A second token of the same account is had for the asking: it must not buy more connections.
        var again = (await TestSessions.SignInAsync(server.Server.Services, user.Id)).Token;
        await using var extra = await server.ConnectAsync(RealtimePaths.Room);
        await extra.SendAsync(await server.AuthAsync(RealtimePaths.Room, (user.Id, again)));
        var refused = await extra.FailureAsync(Operation.Authenticate);
        var reason = $"too many connections of this account (limit {HostileServer.MaxPerAccount})";
        Assert.Equal((ErrorCode.RateLimited, reason), (refused.Code, refused.Message));
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await extra.Closed.WaitAsync(WireClient.Patience));
        Assert.Equal(reason, extra.CloseReason);

        // Closing one held connection frees its place, so the same account can connect again.
        await held[0].DisposeAsync();
        await using var later = await server.UserAsync(RealtimePaths.Room, user);
        await later.ProveUsableAsync(RealtimePaths.Room);
        foreach (var c in held.Skip(1)) await c.DisposeAsync();
    }

    [Fact]
    public async Task OneAddressHoldsALimitedNumberOfUnauthenticatedConnections()
    {
        var waiting = new List<WireClient>();
        for (var n = 0; n < HostileServer.MaxUnauthenticated; n++)
        {
            waiting.Add(await server.ConnectAsync());
            // The refusal shows that the gateway has counted this connection, and leaves it open
            // and unauthenticated, still holding its place.
            await RefusedAsync(waiting[^1]);
        }

        await using var extra = await server.ConnectAsync();
        // The extra client has sent nothing: the refusal comes on connecting.
        var refused = await extra.FailureAsync(Operation.Authenticate);
        var reason = $"too many unauthenticated connections from this address (limit {HostileServer.MaxUnauthenticated})";
        Assert.Equal((ErrorCode.RateLimited, reason), (refused.Code, refused.Message));
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await extra.Closed.WaitAsync(WireClient.Patience));
        Assert.Equal(reason, extra.CloseReason);

        // Authenticating frees the place.
        await waiting[0].SendAsync(await server.AuthAsync());
        // Waits for the answer, so the place is free before the next client connects.
        await waiting[0].NextAsync<Authenticated>();
        await using var next = await server.UserAsync();
        await next.ProveUsableAsync(RealtimePaths.Room);
        foreach (var c in waiting) await c.DisposeAsync();
    }

    [Fact]
    public async Task AGrainActivationWritesNoResilienceInfoLines()
    {
        await using var client = await server.UserAsync();
        await client.SeatAsync();
        await client.RoundTripAsync();
        Assert.Empty(server.LogLines(" Polly:"));
    }

    private static async Task RefusedAsync(WireClient client)
    {
        // Waits for the refusal as well as sending, so the garbage has been handled when this
        // returns and the caller may move the clock.
        await client.SendRawAsync(Garbage);
        Assert.Equal(ErrorCode.MalformedFrame, (await client.NextAsync<Failed>()).Code);
    }

    /// <summary>Raises events at once; how many of them were refused for the rate.</summary>
    private static async Task<int> RateLimitedAsync(WireClient client, int events)
    {
        // The clock stands still meanwhile, so the rate gains nothing however long the sending
        // takes.
        for (var n = 0; n < events; n++) await client.SendAsync(new RaiseEvent(50, n, EventReceivers.Others));
        // The ping follows the events, so their refusals are among the frames read up to its pong.
        var frames = await client.UntilAsync<Pong>(sendPing: true);
        return frames.OfType<Failed>().Count(f => f.Code == ErrorCode.RateLimited);
    }
}
