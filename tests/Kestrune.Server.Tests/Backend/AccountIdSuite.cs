using System.Globalization;
using System.Net;
using Kestrune.Server.Backend;
using Microsoft.Extensions.DependencyInjection;

namespace Kestrune.Server.Tests.Backend;

/// <summary>
/// New account ids begin with their creation second, so they sort in creation order; an id whose random half repeats
/// one taken already is drawn again. Against each storage provider, on a server whose random halves are zero for the
/// first draws.
/// </summary>
public abstract class AccountIdSuite : IAsyncLifetime
{
    /// <summary>How many draws give the same id before the real random halves begin.</summary>
    private const int RepeatedDraws = 3;

    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "kestrune-ids-" + Guid.NewGuid().ToString("N"));
    private readonly ManualClock _clock = new();
    private LoopbackServer? _server;
    private ApiCaller Api { get; }

    protected AccountIdSuite() => Api = new ApiCaller(() => _server!.BaseAddress);

    protected abstract StorageTarget CreateStorage();

    protected virtual void DeleteStorage()
    {
    }

    public async Task InitializeAsync() =>
        _server = await LoopbackServer.StartAsync(CreateStorage(), _dataDir, new Uri("http://127.0.0.1:9/"), null, builder =>
        {
            var clock = new BackendClock(_clock);
            builder.Services.AddSingleton(clock);
            builder.Services.AddSingleton<AccountIds>(new RepeatingIds(clock, RepeatedDraws));
        });

    [StorageFact]
    public async Task IdsFollowCreationTimeAndATakenIdIsDrawnAgain()
    {
        var first = await Api.NewGuestAsync();
        // Draws two and three repeat the first account's id; the fourth is new.
        var second = await Api.NewGuestAsync();
        Assert.NotEqual(first.Id, second.Id);
        Assert.Equal(first.Id[..8], second.Id[..8]);
        foreach (var player in new[] { first, second })
            Assert.Equal(HttpStatusCode.OK, (await Api.GetAsync($"api/records/{player.Id}", player.Ticket)).Status);

        var made = new List<(DateTimeOffset At, string Id)>();
        foreach (var step in new[] { TimeSpan.FromSeconds(1), TimeSpan.FromMinutes(3), TimeSpan.FromDays(400) })
        {
            _clock.Advance(step);
            made.Add((_clock.GetUtcNow(), (await Api.NewGuestAsync()).Id));
        }
        foreach (var (at, id) in made)
        {
            Assert.Matches("^[0-9A-F]{16}$", id);
            Assert.Equal(at.ToUnixTimeSeconds().ToString("X8", CultureInfo.InvariantCulture), id[..8]);
        }
        Assert.Equal(made.Select(m => m.Id), made.Select(m => m.Id).Order(StringComparer.Ordinal));
    }

    public async Task DisposeAsync()
    {
        if (_server is not null)
            await _server.DisposeAsync();
        Api.Dispose();
        DeleteStorage();
        if (Directory.Exists(_dataDir))
            Directory.Delete(_dataDir, recursive: true);
    }

    /// <summary>Random halves of zero for the first <paramref name="repeats"/> draws, then random ones.</summary>
    private sealed class RepeatingIds(BackendClock clock, int repeats) : AccountIds(clock)
    {
        private int _draws;

        protected override void FillRandom(Span<byte> bytes)
        {
            if (Interlocked.Increment(ref _draws) <= repeats)
                bytes.Clear();
            else
                base.FillRandom(bytes);
        }
    }
}

public sealed class SqliteAccountIdTests : AccountIdSuite
{
    protected override StorageTarget CreateStorage() => new SqliteTarget();
}

public sealed class PostgresAccountIdTests : AccountIdSuite, IRequiresPostgres
{
    private PostgresDatabase? _database;

    protected override StorageTarget CreateStorage()
    {
        _database = new PostgresDatabase();
        return new PostgresTarget(_database.Connection);
    }

    protected override void DeleteStorage() => _database?.Dispose();
}
