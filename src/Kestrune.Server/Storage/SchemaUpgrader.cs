using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.EntityFrameworkCore.Storage;

namespace Kestrune.Server.Storage;

/// <summary>
/// Creates the schema of an empty database and brings an older one up to <see cref="CurrentVersion"/>, before the
/// host accepts requests. A small versioned step list instead of EF migrations: one model serves two providers, and
/// each later change is a short SQL step per provider appended to <see cref="Steps"/>.
/// </summary>
public sealed class SchemaUpgrader(IServiceProvider services, StorageOptions storage, ILogger<SchemaUpgrader> log) : IHostedService
{
    public const int CurrentVersion = 3;

    /// <summary>Upgrade steps by the version they lead to: (version, SQLite SQL, PostgreSQL SQL), each what EnsureCreated makes.</summary>
    private static readonly (int Version, string Sqlite, string PostgreSql)[] Steps =
    [
        (2, // revocable login tokens
            """
            CREATE TABLE "LoginTokens" ("TokenHash" TEXT NOT NULL CONSTRAINT "PK_LoginTokens" PRIMARY KEY, "AccountId" TEXT NOT NULL,
                "ExpiresAt" INTEGER NOT NULL,
                CONSTRAINT "FK_LoginTokens_Accounts_AccountId" FOREIGN KEY ("AccountId") REFERENCES "Accounts" ("Id") ON DELETE CASCADE);
            CREATE INDEX "IX_LoginTokens_AccountId" ON "LoginTokens" ("AccountId");
            """,
            """
            CREATE TABLE "LoginTokens" ("TokenHash" character varying(64) NOT NULL, "AccountId" character varying(32) NOT NULL,
                "ExpiresAt" timestamp with time zone NOT NULL, CONSTRAINT "PK_LoginTokens" PRIMARY KEY ("TokenHash"),
                CONSTRAINT "FK_LoginTokens_Accounts_AccountId" FOREIGN KEY ("AccountId") REFERENCES "Accounts" ("Id") ON DELETE CASCADE);
            CREATE INDEX "IX_LoginTokens_AccountId" ON "LoginTokens" ("AccountId");
            """),
        (3, LeanIndexes(""), LeanIndexes("USING brin ")),
    ];

    /// <summary>
    /// Login-identifier indexes without the empty entries, and the sweep's index on session expiry (a block-range
    /// index on PostgreSQL, see <see cref="BackendDb"/>). Written so that it may meet indexes already in this form.
    /// </summary>
    private static string LeanIndexes(string expiryMethod) =>
        $"""
        DROP INDEX IF EXISTS "IX_Accounts_CustomIdHash";
        CREATE UNIQUE INDEX "IX_Accounts_CustomIdHash" ON "Accounts" ("CustomIdHash") WHERE "CustomIdHash" IS NOT NULL;
        DROP INDEX IF EXISTS "IX_Accounts_Email";
        CREATE UNIQUE INDEX "IX_Accounts_Email" ON "Accounts" ("Email") WHERE "Email" IS NOT NULL;
        DROP INDEX IF EXISTS "IX_Accounts_FacebookUserId";
        CREATE UNIQUE INDEX "IX_Accounts_FacebookUserId" ON "Accounts" ("FacebookUserId") WHERE "FacebookUserId" IS NOT NULL;
        CREATE INDEX IF NOT EXISTS "IX_Sessions_ExpiresAt" ON "Sessions" {expiryMethod}("ExpiresAt");
        """;

    private readonly Lazy<Task> _run = new(() => Task.Run(() => RunAsync(services, storage, log)));

    /// <summary>
    /// The schema step, run once: whoever asks first starts it (<see cref="ServerHost.StartAsync"/> does before the
    /// host builds its other services), and the host's start waits for the same run.
    /// </summary>
    public Task EnsureAsync() => _run.Value;

    public Task StartAsync(CancellationToken ct) => EnsureAsync().WaitAsync(ct);

    private static async Task RunAsync(IServiceProvider services, StorageOptions storage, ILogger log)
    {
        // Not the start's token: the run is shared, and only the server's stop ends a wait for another node's lock.
        var ct = services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
        await using var scope = services.CreateAsyncScope();
        var db = scope.ServiceProvider.GetRequiredService<BackendDb>();
        if (!storage.IsPostgreSql)
        {
            await db.Database.ExecuteSqlRawAsync("PRAGMA journal_mode=WAL;", ct);
            await UpgradeAsync(db, storage, log, ct);
            return;
        }
        // Several nodes may start together on one PostgreSQL database: one at a time creates or upgrades the schema.
        // The lock lives on its own unpooled connection: closing it ends the session, and with it the lock, whatever
        // EF does with its own connections meanwhile.
        await EnsurePostgresDatabaseAsync(db, ct);
        await using var lockConnection = new Npgsql.NpgsqlConnection(
            new Npgsql.NpgsqlConnectionStringBuilder(storage.ConnectionString) { Pooling = false, CommandTimeout = 0 }.ConnectionString);
        await lockConnection.OpenAsync(ct);
        await using (var take = new Npgsql.NpgsqlCommand($"SELECT pg_advisory_lock({SchemaLockKey})", lockConnection))
            await take.ExecuteNonQueryAsync(ct);
        await UpgradeAsync(db, storage, log, ct);
    }

    private const long SchemaLockKey = 0x4B45_5354_5255_4E45; // "KESTRUNE"

    private static async Task EnsurePostgresDatabaseAsync(BackendDb db, CancellationToken ct)
    {
        var creator = db.GetService<IRelationalDatabaseCreator>();
        if (await creator.ExistsAsync(ct))
            return;
        try
        {
            await creator.CreateAsync(ct);
        }
        catch (Npgsql.PostgresException e) when (e.SqlState == Npgsql.PostgresErrorCodes.DuplicateDatabase)
        {
            // Another node created it a moment ago.
        }
    }

    private static async Task UpgradeAsync(BackendDb db, StorageOptions storage, ILogger log, CancellationToken ct)
    {
        if (storage.IsPostgreSql ? await db.Database.EnsureCreatedAsync(ct) : await CreateSqliteTablesAsync(db, ct))
        {
            db.Schema.Add(new SchemaInfo { Id = 1, Version = CurrentVersion });
            await db.SaveChangesAsync(ct);
            log.LogInformation("Created backend schema version {Version} ({Provider})", CurrentVersion, storage.Provider);
            return;
        }

        var info = await db.Schema.SingleOrDefaultAsync(s => s.Id == 1, ct)
                   ?? throw new InvalidOperationException("The backend database has tables but no schema version row.");
        if (info.Version > CurrentVersion)
            throw new InvalidOperationException($"The backend database is at schema version {info.Version}, newer than this server ({CurrentVersion}).");
        foreach (var step in Steps.Where(s => s.Version > info.Version).OrderBy(s => s.Version))
        {
            await using var tx = await db.Database.BeginTransactionAsync(ct);
            await db.Database.ExecuteSqlRawAsync(storage.IsPostgreSql ? step.PostgreSql : step.Sqlite, ct);
            info.Version = step.Version;
            await db.SaveChangesAsync(ct);
            await tx.CommitAsync(ct);
            log.LogInformation("Upgraded backend schema to version {Version}", step.Version);
        }
    }

    /// <summary>What EnsureCreated does for SQLite (tables unless there are some), with the script kept as text.</summary>
    private static async Task<bool> CreateSqliteTablesAsync(BackendDb db, CancellationToken ct)
    {
        var connection = db.Database.GetDbConnection();
        await db.Database.OpenConnectionAsync(ct);
        try
        {
            await using (var count = connection.CreateCommand())
            {
                count.CommandText = "SELECT COUNT(*) FROM \"sqlite_master\" WHERE \"type\" = 'table' AND \"rootpage\" IS NOT NULL";
                if (Convert.ToInt64(await count.ExecuteScalarAsync(ct)) > 0)
                    return false;
            }
            await using var tx = await connection.BeginTransactionAsync(ct);
            await using (var create = connection.CreateCommand())
            {
                create.Transaction = tx;
                create.CommandText = SqliteSchema.Create;
                await create.ExecuteNonQueryAsync(ct);
            }
            await tx.CommitAsync(ct);
            return true;
        }
        finally
        {
            await db.Database.CloseConnectionAsync();
        }
    }

    public Task StopAsync(CancellationToken ct) => Task.CompletedTask;
}
