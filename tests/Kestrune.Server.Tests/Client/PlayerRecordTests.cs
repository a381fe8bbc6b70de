/*
 * Checks that changes made through the local record cache and the account manager show up both in
 * the cache and in the real server's record. Each test logs in a new account and starts with an
 * empty cache. LoadAsync fills it by writing a record, waiting for it to land and reading it back.
 * Tests then act through Manager or Cache, which make the host's engine current first, and compare
 * with ServerRecordAsync, which waits for earlier writes before it reads.
 */
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Ads;
using Kestrune.Menu;
using Kestrune.Net.Backend;
using Kestrune.Online;
using Kestrune.Platform;
using Kestrune.Server.Tests.Backend;

namespace Kestrune.Server.Tests.Client;

/// <summary>The local player's record cache and the account manager's record duties, writing to the real server.</summary>
[Collection(GameStateCollection.Name)]
public sealed class PlayerRecordTests : IClassFixture<SqliteFixture>, IAsyncLifetime
{
    private readonly SqliteFixture _server;
    private readonly HeadlessHost _host = new();
    private readonly HttpClient _http = new();
    private readonly BackendClient _backend;
    private readonly PlayFabManager _manager = new();
    private string _me = "";
    /// <summary>
    /// Makes every mark key unique within a test.
    /// </summary>
    private int _marks;

    public PlayerRecordTests(SqliteFixture server)
    {
        _server = server;
        _backend = new BackendClient(server.Server.BaseAddress, _http, _host.Engine.MainThread);
    }

    public async Task InitializeAsync()
    {
        OnMain();
        Services.Backend = _backend;
        // Without a loaded record its data is null; tests that need a balance call LoadAsync
        // first.
        GameManager.Instance.myPlayerData = new MyPlayerData();
        _me = (await CallAsync<LoginResult>((ok, fail) => _backend.LoginWithCustomId(Guid.NewGuid().ToString(), true, ok, fail))).AccountId;
    }

    public Task DisposeAsync()
    {
        _backend.Dispose();
        _http.Dispose();
        _host.Dispose();
        return Task.CompletedTask;
    }

    // The test's thread changes at every await; game code runs with the host's engine (and its services) current.
    private void OnMain() => _host.Engine.MakeCurrent();

    /// <summary>
    /// Fetch it anew each time instead of keeping the reference, because LoadAsync replaces the
    /// object.
    /// </summary>
    private MyPlayerData Cache
    {
        get
        {
            OnMain();
            return GameManager.Instance.myPlayerData;
        }
    }

    private PlayFabManager Manager
    {
        get
        {
            OnMain();
            return _manager;
        }
    }

    /// <summary>Runs frames until the backend answers; the answer arrives on the main thread like any callback.</summary>
    private Task<T> CallAsync<T>(Action<Action<T>, Action<BackendError>> call) => HostCallbacks.CallAsync(_host, call);

    /// <summary>The server's copy of the record once every write made so far has landed (writes land in order).</summary>
    private async Task<Dictionary<string, string>> ServerRecordAsync()
    {
        // The mark is a write of its own, and writes land in order, so its success means all
        // earlier ones have landed. The first call writes TestMark1, the next TestMark2. They stay
        // in the server's record, so the result is filtered by their prefix.
        var mark = "TestMark" + ++_marks;
        await CallAsync<bool>((ok, fail) => _backend.UpdateUserData(new Dictionary<string, string> { [mark] = "1" }, () => ok(true), fail));
        var record = await CallAsync<IReadOnlyDictionary<string, UserDataRecord>>((ok, fail) => _backend.GetUserData(_me, null, ok, fail));
        return record.Where(e => !e.Key.StartsWith("TestMark", StringComparison.Ordinal)).ToDictionary(e => e.Key, e => e.Value.Value);
    }

    /// <summary>Writes a record and loads it into the local cache, as the login does.</summary>
    private async Task LoadAsync(IReadOnlyDictionary<string, string> record)
    {
        // On a cache with no data this only sends the record. The cache is filled further down,
        // from the server's copy.
        Cache.UpdateUserData(record);
        // Called only to wait until the write has landed; its result is not used.
        await ServerRecordAsync();
        var loaded = await CallAsync<IReadOnlyDictionary<string, UserDataRecord>>((ok, fail) => _backend.GetUserData(_me, null, ok, fail));
        OnMain();
        // The marks are left out here too, so the cache holds just the keys the test asked for.
        GameManager.Instance.myPlayerData = new MyPlayerData(loaded.Where(e => !e.Key.StartsWith("TestMark", StringComparison.Ordinal))
            .ToDictionary(e => e.Key, e => e.Value), myData: false);
    }

    [Theory]
    [InlineData(false, "5000", "0")]
    [InlineData(true, "20000", "fb")]
    public async Task TheInitialRecordOfANewAccountReachesTheServer(bool facebook, string coins, string avatar)
    {
        Cache.UpdateUserData(MyPlayerData.InitialUserData(facebook));
        var record = await ServerRecordAsync();
        Assert.Equal(10, record.Count);
        Assert.Equal(coins, record[MyPlayerData.CoinsKey]);
        Assert.Equal(avatar, record[MyPlayerData.AvatarIndexKey]);
        Assert.Equal("1", record[MyPlayerData.TitleFirstLoginKey]);
        // The chat list is present but empty, which differs from a missing key: bought packs are
        // appended to it.
        Assert.Equal("", record[MyPlayerData.ChatsKey]);
    }

    [Fact]
    public async Task TakingCoinsChangesTheCacheAtOnceAndTheServerAfter()
    {
        await LoadAsync(MyPlayerData.InitialUserData(false));
        // The starting balance is 5000, so 4000 is expected. The cache is checked before any frame
        // runs, and answers arrive only as frames run.
        Manager.addCoinsRequest(-1000);
        Assert.Equal(4000, Cache.GetCoins()); // before the backend has answered
        Assert.Equal("4000", (await ServerRecordAsync())[MyPlayerData.CoinsKey]);
    }

    [Theory]
    [InlineData(ShowResult.Finished, "5250")]
    [InlineData(ShowResult.Skipped, "5000")]
    [InlineData(ShowResult.Failed, "5000")]
    public async Task OnlyAVideoWatchedToTheEndStoresItsRewardOnTheServer(ShowResult result, string stored)
    {
        await LoadAsync(MyPlayerData.InitialUserData(false));
        VideoReward.Pay(Manager, result);
        // The reward is 250 on top of 5000, paid only for Finished; the other results must leave
        // the stored balance as it was.
        Assert.Equal(stored, (await ServerRecordAsync())[MyPlayerData.CoinsKey]);
    }

    [Fact]
    public async Task BoughtPacksAreAppendedInOrder()
    {
        await LoadAsync(MyPlayerData.InitialUserData(false));
        Manager.updateBoughtChats(3);
        Manager.updateBoughtChats(0);
        Manager.UpdateBoughtEmojis(5);
        // Each purchase appends a semicolon and the quoted index to the empty list, so 3 and then
        // 0 give ;'3';'0'. The order is that of purchase, not of number.
        Assert.Equal(";'3';'0'", Cache.GetChats());
        var record = await ServerRecordAsync();
        Assert.Equal(";'3';'0'", record[MyPlayerData.ChatsKey]);
        Assert.Equal(";'5'", record[MyPlayerData.EmojiKey]);
    }

    [Fact]
    public async Task APackBoughtWithoutAnEmojiListStartsAnEmptyOne()
    {
        await LoadAsync(new Dictionary<string, string> { [MyPlayerData.CoinsKey] = "100" });
        // A missing key reads as the text "error". The purchase must not append to that text, or
        // the stored list would be error;'2'.
        Assert.Equal("error", Cache.GetEmoji());
        Manager.UpdateBoughtEmojis(2);
        Assert.Equal(";'2'", (await ServerRecordAsync())[MyPlayerData.EmojiKey]);
    }

    [Fact]
    public async Task AWriteBeforeTheRecordIsLoadedReachesTheServerAndLeavesTheCacheEmpty()
    {
        // LoadAsync is left out on purpose: with no balance to add to, the 250 itself is what gets
        // stored.
        Manager.addCoinsRequest(250);
        Assert.Null(Cache.data);
        Assert.Equal(new Dictionary<string, string> { [MyPlayerData.CoinsKey] = "250" }, await ServerRecordAsync());
        Assert.Null(Cache.data);
    }

    [Fact]
    public async Task AKeyTheCacheLacksIsSentButNotCached()
    {
        await LoadAsync(new Dictionary<string, string> { [MyPlayerData.CoinsKey] = "100" });
        // Coins is in the loaded record and changes to 90 in the cache; the player name is not, so
        // it goes only to the server.
        Cache.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.CoinsKey] = "90", [MyPlayerData.PlayerName] = "Guest123456" });
        Assert.Equal(90, Cache.GetCoins());
        Assert.False(Cache.data!.ContainsKey(MyPlayerData.PlayerName));
        Assert.Equal("Guest123456", (await ServerRecordAsync())[MyPlayerData.PlayerName]);
    }

    [Fact]
    public async Task ASeatOfAnotherPlayerLoadsThatPlayersRecordFromTheServer()
    {
        await LoadAsync(new Dictionary<string, string> { [MyPlayerData.CoinsKey] = "777", [MyPlayerData.PlayerName] = "Guest000111" });
        OnMain();
        // The seat is given this account's id, as the server has a known record for it. Its data
        // stays null until the answer arrives, so frames must run before it is read.
        var seat = new PlayerObject("Guest000111", _me, null);
        Assert.True(await _host.RunUntilAsync(() => seat.data is not null, maxSeconds: 600), "the seat's record never arrived");
        Assert.False(seat.isBot);
        Assert.Equal(777, seat.data!.GetCoins());
        Assert.Equal("Guest000111", seat.data.GetPlayerName());
    }
}

/// <summary>Tests that use the process-wide game state and service slots run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStateCollection
{
    /// <summary>
    /// Test classes refer to this constant in their Collection attribute, so their name cannot
    /// drift from the definition that switches parallel runs off.
    /// </summary>
    public const string Name = "game state";
}
