/*
 * Sends a first frame to the room, chat or voice service and checks whether the connection is let
 * in. The theory starts from a valid account and token, spoils one thing according to the Forgery
 * value, and then expects either Authenticated and a working connection, or a failure code
 * followed by a policy-violation close. Issuer signs tokens with the server's own key, so an
 * expired or foreign token is wrong in that one respect and not in its signature. The last test
 * skips authentication altogether.
 */
using ErrorCode = Kestrune.Protocol.ErrorCode;
using System.Net.WebSockets;
using Kestrune.Protocol;
using Kestrune.Server.Auth;
using Microsoft.Extensions.Configuration;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>The first frame of either service: only the token's account gets in, on the right application and version.</summary>
[Collection(RealtimeCollection.Name)]
public sealed class AuthenticationTests(RealtimeServer server)
{
    /// <summary>
    /// Each value names the one part of the token or frame that the test changes; None leaves them
    /// valid.
    /// </summary>
    public enum Forgery { None, BadSignature, Expired, OtherApplicationToken, WrongAppId, WrongVersion, OtherUserId, OtherUsername, NoToken }

    // columns: service path, forgery, expected refusal (None: accepted)
    [Theory]
    [InlineData(RealtimePaths.Room, Forgery.None, ErrorCode.None)]
    [InlineData(RealtimePaths.Chat, Forgery.None, ErrorCode.None)]
    [InlineData(RealtimePaths.Room, Forgery.BadSignature, ErrorCode.InvalidToken)]
    [InlineData(RealtimePaths.Chat, Forgery.BadSignature, ErrorCode.InvalidToken)]
    [InlineData(RealtimePaths.Room, Forgery.Expired, ErrorCode.TokenExpired)]
    [InlineData(RealtimePaths.Chat, Forgery.Expired, ErrorCode.TokenExpired)]
    [InlineData(RealtimePaths.Room, Forgery.OtherApplicationToken, ErrorCode.InvalidToken)]
    [InlineData(RealtimePaths.Room, Forgery.WrongAppId, ErrorCode.WrongApplication)]
    [InlineData(RealtimePaths.Chat, Forgery.WrongAppId, ErrorCode.WrongApplication)]
    [InlineData(RealtimePaths.Room, Forgery.WrongVersion, ErrorCode.WrongVersion)]
    [InlineData(RealtimePaths.Chat, Forgery.WrongVersion, ErrorCode.WrongVersion)]
    [InlineData(RealtimePaths.Room, Forgery.OtherUserId, ErrorCode.IdentityMismatch)]
    [InlineData(RealtimePaths.Chat, Forgery.OtherUsername, ErrorCode.IdentityMismatch)]
    [InlineData(RealtimePaths.Room, Forgery.NoToken, ErrorCode.InvalidToken)]
    [InlineData(RealtimePaths.Voice, Forgery.None, ErrorCode.None)]
    [InlineData(RealtimePaths.Voice, Forgery.BadSignature, ErrorCode.InvalidToken)]
    [InlineData(RealtimePaths.Voice, Forgery.Expired, ErrorCode.TokenExpired)]
    [InlineData(RealtimePaths.Voice, Forgery.WrongVersion, ErrorCode.WrongVersion)]
    [InlineData(RealtimePaths.Voice, Forgery.OtherUserId, ErrorCode.IdentityMismatch)]
    [InlineData(RealtimePaths.Voice, Forgery.NoToken, ErrorCode.InvalidToken)]
    public async Task OnlyTheTokensAccountGetsIn(string path, Forgery forgery, ErrorCode expected)
    {
        var user = await server.NewUserAsync();
        var (id, token) = user;
        // The voice relay takes the room service's token.
        var appId = path == RealtimePaths.Chat ? server.Options.ChatAppId : server.Options.RoomAppId;
        // The account id serves as the username too, which is why the accepted reply must carry it
        // as NickName.
        var (userId, username, version) = (id, id, DeploymentDefaults.AppVersion);
        switch (forgery)
        {
            // Overwrites the last four characters, choosing BBBB when they already are AAAA, so
            // the token differs in every run and keeps its length.
            case Forgery.BadSignature: token = token[..^4] + (token[^4..] == "AAAA" ? "BBBB" : "AAAA"); break;
            // The clock is set two days back, which works only while tokens live for less than
            // that. The token names the room application on the chat path too, and the refusal
            // expected there is still TokenExpired.
            case Forgery.Expired: token = Issuer(DateTimeOffset.UtcNow.AddDays(-2)).Issue(id, server.Options.RoomAppId, user.SessionId); break;
            // Here the token itself names another application, which counts as InvalidToken; the
            // next case leaves the token alone and changes the frame's application id, which gives
            // WrongApplication.
            case Forgery.OtherApplicationToken: token = Issuer(DateTimeOffset.UtcNow).Issue(id, "another-app", user.SessionId); break;
            case Forgery.WrongAppId: appId = Guid.NewGuid().ToString(); break;
            case Forgery.WrongVersion: version = "0.9"; break;
            // The token stays valid, but the frame claims another account than the one it was
            // issued to.
            case Forgery.OtherUserId: userId = "someone-else"; break;
            case Forgery.OtherUsername: username = "someone-else"; break;
            case Forgery.NoToken: token = ""; break;
        }
        await using var client = await WireClient.ConnectAsync(server.Endpoint(path), id);
        await client.SendAsync(WireClient.Auth(appId, version, userId, username, token));

        if (expected == ErrorCode.None)
        {
            var ok = await client.NextAsync<Authenticated>();
            Assert.Equal((id, id), (ok.UserId, ok.NickName));
            // A reply alone would not show that the connection stays open and usable afterwards.
            await client.RoundTripAsync();
            return;
        }
        var refused = await client.FailureAsync(Operation.Authenticate);
        Assert.Equal(expected, refused.Code);
        // The wait is bounded, so a server that refuses but leaves the socket open fails the test
        // instead of hanging it.
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await client.Closed.WaitAsync(WireClient.Patience));
    }

    [Fact]
    public async Task AnOperationBeforeAuthenticatingEndsTheConnection()
    {
        await using var client = await WireClient.ConnectAsync(server.Endpoint(RealtimePaths.Room), "nobody");
        await client.SendAsync(new JoinLobby());
        // The failure names Authenticate although the frame sent was JoinLobby.
        Assert.Equal(ErrorCode.NotAuthenticated, (await client.FailureAsync(Operation.Authenticate)).Code);
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await client.Closed.WaitAsync(WireClient.Patience));
    }

    /// <summary>A token service with the server's key and a clock of our choosing.</summary>
    private RealtimeTokenService Issuer(DateTimeOffset now)
    {
        // Signing with the server's key lets the token pass the signature check, so the refusal
        // comes from its date or application.
        var config = new ConfigurationBuilder().AddInMemoryCollection(
            new Dictionary<string, string?> { ["Realtime:SigningKey"] = RealtimeServer.SigningKey }).Build();
        return new RealtimeTokenService(server.Options, config, new FixedClock(now));
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
