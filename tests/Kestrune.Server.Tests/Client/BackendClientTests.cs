/*
 * Drives BackendClient over HTTP against a server shared through SqliteFixture, covering logins,
 * friends, tokens and above all the queue of record writes. A test gets its own client, built on a
 * TestMainThread for the callbacks and a FaultyNetwork that can fail, hold and record writes.
 * Callbacks.Of turns a pair of success and failure callbacks into a task whose Outcome is unpacked
 * with Ok or Failed. The server's accounts outlive a single test, so tests make random ids and
 * addresses. The queue tests log in first, then set up the network, queue writes, and release them
 * or end the session.
 */
using System.Text.Json;
using Kestrune.Net.Backend;
using Kestrune.Platform;
using Kestrune.Protocol.Backend;
using Kestrune.Server.Auth;
using Kestrune.Server.Tests.Backend;
using Microsoft.Extensions.DependencyInjection;

namespace Kestrune.Server.Tests.Client;

/// <summary>The HTTP backend client against the real server on loopback.</summary>
public sealed class BackendClientTests : IClassFixture<SqliteFixture>, IDisposable
{
    /// <summary>
    /// Waits of a few milliseconds keep the tests with failing writes from sitting through long
    /// pauses between attempts.
    /// </summary>
    internal static readonly RetryPolicy FastRetry = new(TimeSpan.FromMilliseconds(1), TimeSpan.FromMilliseconds(5));

    private readonly SqliteFixture _server;
    private readonly TestMainThread _main = new();
    private readonly FaultyNetwork _network = new();
    private readonly HttpClient _http;
    private readonly BackendClient _client;
    /// <summary>
    /// Guarded by a lock on the list itself, because the client may add a line from another thread
    /// while a test counts.
    /// </summary>
    private readonly List<string> _log = [];

    public BackendClientTests(SqliteFixture server)
    {
        _server = server;
        _http = new HttpClient(_network);
        _client = NewClient();
    }

    /// <summary>
    /// Clients made here share the HttpClient, the main thread and the log, so faults set on the
    /// network touch them alike; the session is what sets them apart.
    /// </summary>
    private BackendClient NewClient() =>
        new(_server.Server.BaseAddress, _http, _main, line => { lock (_log) _log.Add(line); }, FastRetry);

    /// <summary>
    /// Counts the matching lines so far, which lets a test wait for a first failure or check the
    /// number of retries.
    /// </summary>
    private int Logged(string prefix)
    {
        lock (_log)
            return _log.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));
    }

    /// <summary>
    /// The client goes first, while the HttpClient and the main thread it was given still exist.
    /// One test has disposed the client already, so its Dispose has to bear a second call. The
    /// server is left to the fixture.
    /// </summary>
    public void Dispose()
    {
        _client.Dispose();
        _http.Dispose();
        _main.Dispose();
    }

    /// <summary>
    /// Without an id a random one is used, which leads to a new account because the flag after it
    /// allows creation.
    /// </summary>
    private Task<Outcome<LoginResult>> GuestLoginAsync(BackendClient client, string? customId = null) =>
        Callbacks.Of<LoginResult>(_main, (ok, fail) => client.LoginWithCustomId(customId ?? Guid.NewGuid().ToString(), true, ok, fail));

    /// <summary>
    /// Tests keep the returned task without awaiting it when they want several writes queued at
    /// once. A key may be named once per call, as ToDictionary throws on a repeated one.
    /// </summary>
    private Task<Outcome<bool>> WriteAsync(params (string Key, string Value)[] changes) =>
        Callbacks.Of(_main, (ok, fail) => _client.UpdateUserData(changes.ToDictionary(c => c.Key, c => c.Value), ok, fail));

    /// <summary>
    /// Null keys ask for the whole record, a list for just those entries; the result is cut down to
    /// plain key and value pairs for comparison.
    /// </summary>
    private async Task<Dictionary<string, string>> ReadAsync(string playerId, IReadOnlyList<string>? keys = null)
    {
        var record = (await Callbacks.Of<IReadOnlyDictionary<string, UserDataRecord>>(_main,
            (ok, fail) => _client.GetUserData(playerId, keys, ok, fail))).Ok();
        return record.ToDictionary(e => e.Key, e => e.Value.Value);
    }

    [Fact]
    public async Task GuestLoginCreatesTheAccountOnceAndSignsTheClientIn()
    {
        var customId = Guid.NewGuid().ToString();
        var first = (await GuestLoginAsync(_client, customId)).Ok();
        var second = (await GuestLoginAsync(_client, customId)).Ok();
        Assert.True(first.NewlyCreated);
        Assert.False(second.NewlyCreated);
        Assert.Equal(first.AccountId, second.AccountId);
        Assert.Equal(first.AccountId, _client.AccountId);
        // With the flag set to false, an unknown id must be refused and not turned into an
        // account.
        var unknown = await Callbacks.Of<LoginResult>(_main, (ok, fail) => _client.LoginWithCustomId(Guid.NewGuid().ToString(), false, ok, fail));
        Assert.Equal(BackendErrorCodes.AccountNotFound, unknown.Failed().Code);
    }

    [Fact]
    public async Task CallsBeforeALoginFailOnTheMainThreadWithoutSession()
    {
        Assert.Equal(BackendErrorCodes.NotAuthenticated, (await WriteAsync(("Coins", "1"))).Failed().Code);
        var read = await Callbacks.Of<IReadOnlyDictionary<string, UserDataRecord>>(_main, (ok, fail) => _client.GetUserData("ANY", null, ok, fail));
        Assert.Equal(BackendErrorCodes.NotAuthenticated, read.Failed().Code);
        // No write got through, so the client refused by itself instead of passing the call on.
        Assert.Empty(_network.Delivered);
    }

    [Fact]
    public async Task EmailAccountsRegisterLogInAndGetARecoveryEmail()
    {
        // The database is shared with other tests, where a fixed address might already be
        // registered.
        var email = $"client-{Guid.NewGuid():N}@example.org";
        var registered = (await Callbacks.Of<LoginResult>(_main, (ok, fail) => _client.RegisterWithEmail(email, "secret1", ok, fail))).Ok();
        var again = await Callbacks.Of<LoginResult>(_main, (ok, fail) => _client.RegisterWithEmail(email, "secret1", ok, fail));
        Assert.Equal(BackendErrorCodes.EmailTaken, again.Failed().Code);
        Assert.False(string.IsNullOrEmpty(again.Error!.ErrorMessage));

        Assert.Equal(registered.AccountId, (await Callbacks.Of<LoginResult>(_main, (ok, fail) => _client.LoginWithEmail(email, "secret1", ok, fail))).Ok().AccountId);
        // The wrong password has as many characters as the right one, so a rule on length cannot
        // be what refuses it.
        Assert.Equal(BackendErrorCodes.InvalidCredentials, (await Callbacks.Of<LoginResult>(_main, (ok, fail) => _client.LoginWithEmail(email, "wrong12", ok, fail))).Failed().Code);
        (await Callbacks.Of(_main, (ok, fail) => _client.SendAccountRecoveryEmail(email, ok, fail))).Ok();
        // An unknown address is answered alike, so the call cannot tell who has an account.
        (await Callbacks.Of(_main, (ok, fail) => _client.SendAccountRecoveryEmail("x" + email, ok, fail))).Ok();
    }

    [Fact]
    public async Task ALoginTokenLogsInUntilItIsRevoked()
    {
        var me = (await GuestLoginAsync(_client)).Ok();
        var token = (await Callbacks.Of<string>(_main, (ok, fail) => _client.IssueLoginToken(ok, fail))).Ok();
        // A second client without a session plays the next start of the game, where the token
        // alone has to sign the player in.
        using var nextStart = NewClient();
        Assert.Equal(me.AccountId, (await Callbacks.Of<LoginResult>(_main, (ok, fail) => nextStart.LoginWithLoginToken(token, ok, fail))).Ok().AccountId);
        (await Callbacks.Of(_main, (ok, fail) => nextStart.RevokeLoginToken(token, ok, fail))).Ok();
        // Between the login that worked and this one, the revocation is the sole change to the
        // token.
        var refused = await Callbacks.Of<LoginResult>(_main, (ok, fail) => nextStart.LoginWithLoginToken(token, ok, fail));
        Assert.Equal(BackendErrorCodes.InvalidLoginToken, refused.Failed().Code);
    }

    [Fact]
    public async Task FacebookLoginAndLinkingGiveTheTokensUser()
    {
        var guest = (await GuestLoginAsync(_client)).Ok();
        // Eight random hex digits keep this user apart from those other tests link on the same
        // server.
        var fbUser = "fb" + Guid.NewGuid().ToString("N")[..8];
        var linked = await Callbacks.Of<string>(_main, (ok, fail) => _client.LinkFacebookAccount(_server.Graph.IssueToken(fbUser), true, ok, fail));
        Assert.Equal(fbUser, linked.Ok());

        // A newly issued token for the same user has to lead back to the guest's account, which
        // shows that the link is made to the user and not to the token.
        var login = (await Callbacks.Of<LoginResult>(_main, (ok, fail) => _client.LoginWithFacebook(_server.Graph.IssueToken(fbUser), true, ok, fail))).Ok();
        Assert.Equal(guest.AccountId, login.AccountId);
        Assert.Equal(fbUser, login.FacebookUserId);
        var refused = await Callbacks.Of<LoginResult>(_main, (ok, fail) => _client.LoginWithFacebook("EAAforged", true, ok, fail));
        Assert.Equal(BackendErrorCodes.InvalidFacebookToken, refused.Failed().Code);
    }

    [Fact]
    public async Task RecordsFriendsDisplayNameAndTokenRoundTrip()
    {
        using var other = NewClient();
        var friend = (await GuestLoginAsync(other)).Ok();
        (await Callbacks.Of(_main, (ok, fail) => other.UpdateDisplayName(friend.AccountId, ok, fail))).Ok();
        var me = (await GuestLoginAsync(_client)).Ok();

        (await WriteAsync(("Coins", "5000"), ("PlayerName", "Guest012345"))).Ok();
        (await WriteAsync(("Coins", "4000"))).Ok();
        // The second write named Coins alone: 5000 became 4000 and PlayerName stayed, so an update
        // is merged into the record and does not replace it.
        Assert.Equal(new Dictionary<string, string> { ["Coins"] = "4000", ["PlayerName"] = "Guest012345" }, await ReadAsync(me.AccountId));
        Assert.Equal(new Dictionary<string, string> { ["PlayerName"] = "Guest012345" }, await ReadAsync(me.AccountId, ["PlayerName"]));
        // The friend has written nothing, and reading such a record gives an empty result, not an
        // error.
        Assert.Empty(await ReadAsync(friend.AccountId));

        (await Callbacks.Of(_main, (ok, fail) => _client.AddFriend(friend.AccountId, ok, fail))).Ok();
        Assert.Equal(BackendErrorCodes.AlreadyFriends, (await Callbacks.Of(_main, (ok, fail) => _client.AddFriend(friend.AccountId, ok, fail))).Failed().Code);
        var friends = (await Callbacks.Of<IReadOnlyList<FriendInfo>>(_main, (ok, fail) => _client.GetFriendsList(ok, fail))).Ok();
        // The friend's display name was set to its own account id above, so both fields hold the
        // same value.
        Assert.Equal([new FriendInfo(friend.AccountId, friend.AccountId)], friends);
        (await Callbacks.Of(_main, (ok, fail) => _client.RemoveFriend(friend.AccountId, ok, fail))).Ok();
        Assert.Empty((await Callbacks.Of<IReadOnlyList<FriendInfo>>(_main, (ok, fail) => _client.GetFriendsList(ok, fail))).Ok());

        var options = _server.Server.Services.GetRequiredService<ServerOptions>();
        // The space and the line feed around the app id must not matter: the token is validated
        // against the bare id below.
        var token = (await Callbacks.Of<string>(_main, (ok, fail) => _client.GetRealtimeToken(" " + options.RoomAppId + "\n", ok, fail))).Ok();
        Assert.True(_server.Server.Services.GetRequiredService<RealtimeTokenService>().TryValidate(token, options.RoomAppId, out var accountId, out _));
        Assert.Equal(me.AccountId, accountId);
    }

    [Fact]
    public async Task FailedWritesAreRetriedInOrderUntilTheyLand()
    {
        var me = (await GuestLoginAsync(_client)).Ok();
        _network.FailNextWrites(3);
        // ToList makes the five calls before the first is awaited. Write i sets Coins to i and
        // adds a key of its own, so the final record shows both which write came last and whether
        // one was lost.
        var writes = Enumerable.Range(1, 5)
            .Select(i => Callbacks.Of(_main, (ok, fail) => _client.UpdateUserData(new Dictionary<string, string> { ["Coins"] = i.ToString(), ["Step" + i] = "x" }, ok, fail)))
            .ToList();
        foreach (var write in writes)
            (await write).Ok();

        // The bodies that got through are read in order of arrival. A retried write overtaken by a
        // later one would appear out of place, and a write sent twice would add an entry.
        Assert.Equal(["1", "2", "3", "4", "5"],
            _network.Delivered.Select(b => JsonDocument.Parse(b).RootElement.GetProperty("data").GetProperty("Coins").GetString()));
        var record = await ReadAsync(me.AccountId);
        Assert.Equal("5", record["Coins"]);
        Assert.All(Enumerable.Range(1, 5), i => Assert.True(record.ContainsKey("Step" + i)));
        // One line per failed attempt: three failures were ordered above, so a fourth line would
        // mean a retry without cause.
        Assert.Equal(3, Logged("Record write failed, retrying"));
    }

    [Fact]
    public async Task AWriteTheServerRefusesIsDroppedAndTheNextOnesStillLand()
    {
        var me = (await GuestLoginAsync(_client)).Ok();
        // A key with a space is refused by the server. Unlike a network failure this answer is
        // final, and retrying it would hold up the write behind it.
        var refused = WriteAsync(("bad key", "1"));
        var next = WriteAsync(("Coins", "7"));
        Assert.Equal(BackendErrorCodes.InvalidRecordUpdate, (await refused).Failed().Code);
        (await next).Ok();
        Assert.Equal(new Dictionary<string, string> { ["Coins"] = "7" }, await ReadAsync(me.AccountId));
    }

    [Theory]
    [InlineData(true)]  // the game logs in again after a lost connection: the queue goes on in the new session
    [InlineData(false)] // another player signs in: the old player's writes must not follow
    public async Task WritesQueuedBeforeANewLoginGoOnOnlyForTheSameAccount(bool sameAccount)
    {
        var customId = Guid.NewGuid().ToString();
        var me = (await GuestLoginAsync(_client, customId)).Ok();
        // A gate without permits stops the first write in the network, which leaves the second
        // waiting in the client's queue.
        _network.Gate = new SemaphoreSlim(0);
        var first = WriteAsync(("Coins", "1"));
        var second = WriteAsync(("Coins", "2"));
        // Without this wait the login might come before the first write was sent, and with another
        // account that write would be dropped as well.
        await Callbacks.UntilAsync(() => Volatile.Read(ref _network.Waiting) > 0);
        var next = (await GuestLoginAsync(_client, sameAccount ? customId : null)).Ok();
        // Ten permits are more than the two writes need, so the gate does not stop them again.
        _network.Gate.Release(10);

        (await first).Ok();
        if (sameAccount)
            (await second).Ok();
        else
            Assert.Equal(BackendErrorCodes.NotAuthenticated, (await second).Failed().Code);
        _network.Gate = null;
        // With the same account both writes land and Coins ends at 2. With another, the write in
        // flight lands as 1 while the queued one fails.
        Assert.Equal(sameAccount ? "2" : "1", (await ReadAsync(me.AccountId))["Coins"]);
        // Nothing queued by the old player may turn up in the new player's record.
        if (!sameAccount)
            Assert.Empty(await ReadAsync(next.AccountId));
    }

    [Fact]
    public async Task SigningOutDropsTheWritesStillQueued()
    {
        var me = (await GuestLoginAsync(_client)).Ok();
        _network.Gate = new SemaphoreSlim(0);
        var first = WriteAsync(("Coins", "1"));
        var second = WriteAsync(("Coins", "2"));
        await Callbacks.UntilAsync(() => Volatile.Read(ref _network.Waiting) > 0);
        _client.Logout();
        _network.Gate.Release(10);

        Assert.Equal(BackendErrorCodes.NotAuthenticated, (await second).Failed().Code);
        await first; // in flight when the session ended: it may land or not, but it must settle
        Assert.Null(_client.AccountId);
        _network.Gate = null;
        // The first client has no session any more, so a new guest has to read the record.
        using var reader = NewClient();
        (await GuestLoginAsync(reader)).Ok();
        var record = (await Callbacks.Of<IReadOnlyDictionary<string, UserDataRecord>>(_main, (ok, fail) => reader.GetUserData(me.AccountId, null, ok, fail))).Ok();
        // Coins may be 1 or missing, since the fate of the first write is open; 2 would mean that
        // a queued write went out after the logout.
        Assert.NotEqual("2", record.GetValueOrDefault("Coins")?.Value);
    }

    [Fact]
    public async Task DisposingTheClientEndsAWriteThatKeepsFailing()
    {
        (await GuestLoginAsync(_client)).Ok();
        // The failures do not run out during the test, so disposal is what has to settle the
        // write.
        _network.FailNextWrites(int.MaxValue);
        var write = WriteAsync(("Coins", "1"));
        // A logged failure proves that the write has been tried and is waiting to be sent again
        // when the client is disposed.
        await Callbacks.UntilAsync(() => Logged("Record write failed") > 0);
        _client.Dispose();
        Assert.Equal(BackendErrorCodes.NotAuthenticated, (await write).Failed().Code);
        Assert.Empty(_network.Delivered);
    }
}
