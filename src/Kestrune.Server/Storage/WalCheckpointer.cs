using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Kestrune.Server.Storage;

/// <summary>
/// Copies SQLite's write-ahead log back into the database file on a connection of its own, so that the writer never
/// does. SQLite otherwise runs this checkpoint inside the commit that takes the log past 1 000 pages: writing the
/// pages and syncing the database file held the writer, and every write waiting on it, for tens of milliseconds, the
/// slowest answers of a busy server. A passive checkpoint runs beside the writer without blocking it. Each commit asks
/// for one; commits made while one runs are taken by the next.
/// </summary>
public sealed class WalCheckpointer : IAsyncDisposable
{
    private readonly Channel<bool> _due = Channel.CreateBounded<bool>(new BoundedChannelOptions(1)
    {
        FullMode = BoundedChannelFullMode.DropWrite, SingleReader = true,
    });
    private readonly string _connectionString;
    private readonly ILogger _log;
    private readonly Task _loop;
    private int _checkpoints;

    public WalCheckpointer(string connectionString, ILogger log)
    {
        (_connectionString, _log) = (connectionString, log);
        _loop = Task.Run(LoopAsync);
    }

    /// <summary>Checkpoints run so far, for tests and diagnostics.</summary>
    public int Checkpoints => Volatile.Read(ref _checkpoints);

    /// <summary>Turns off the checkpoint SQLite would run inside this connection's commits.</summary>
    public static void TakeOver(SqliteConnection writer) => SQLitePCL.raw.sqlite3_wal_autocheckpoint(writer.Handle, 0);

    /// <summary>A commit has added to the log.</summary>
    public void Committed() => _due.Writer.TryWrite(true);

    private async Task LoopAsync()
    {
        // Opened at the first commit, once the database surely exists.
        SqliteConnection? connection = null;
        try
        {
            while (await _due.Reader.WaitToReadAsync())
            {
                _due.Reader.TryRead(out _);
                try
                {
                    if (connection is null)
                    {
                        connection = new SqliteConnection(_connectionString);
                        await connection.OpenAsync();
                    }
                    await using var checkpoint = new SqliteCommand("PRAGMA wal_checkpoint(PASSIVE);", connection);
                    await checkpoint.ExecuteNonQueryAsync();
                    Interlocked.Increment(ref _checkpoints);
                }
                catch (SqliteException e)
                {
                    // The log only grows until the next one succeeds; the writes themselves are safe in it.
                    _log.LogWarning(e, "A checkpoint of the database's write-ahead log failed");
                }
            }
        }
        finally
        {
            if (connection is not null)
                await connection.DisposeAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        _due.Writer.TryComplete();
        await _loop;
    }
}
