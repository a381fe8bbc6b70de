using System.Threading.Channels;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Storage;

namespace Kestrune.Server.Storage;

/// <summary>
/// SQLite's writer: SQLite lets one connection write at a time, and concurrent writers otherwise sleep in its busy
/// retry. Here one loop takes every unit waiting, runs them one after another in a single transaction (each behind
/// its own savepoint, so a failing unit is undone alone) and commits once with a full sync; each caller is answered
/// after that commit, so an acknowledged write survives a power loss. Writes that arrive while a commit is syncing
/// make up the next batch. A unit of one statement needs no savepoint: SQLite undoes a failed statement by itself and
/// keeps the transaction, and the two savepoint statements would be most of the writer's work for a small write.
/// </summary>
public sealed class GroupCommitWrites : IDbWrites, IAsyncDisposable
{
    private const int MaxBatch = 512;
    private const string Savepoint = "unit";

    private readonly Channel<IUnit> _queue = Channel.CreateUnbounded<IUnit>(new UnboundedChannelOptions { SingleReader = true });
    private readonly IServiceScopeFactory _scopes;
    private readonly ILogger<GroupCommitWrites> _log;
    private readonly Task _loop;

    public GroupCommitWrites(IServiceScopeFactory scopes, StorageOptions storage, ILogger<GroupCommitWrites> log)
    {
        (_scopes, _log) = (scopes, log);
        Checkpointer = new WalCheckpointer(storage.ConnectionString, log);
        _loop = Task.Run(LoopAsync);
    }

    public WalCheckpointer Checkpointer { get; }

    /// <summary>Units in the last batch committed, for tests and diagnostics.</summary>
    public int LastBatchSize { get; private set; }

    public Task<T> RunAsync<T>(Func<BackendDb, CancellationToken, Task<T>> work, CancellationToken ct) => Enqueue(new Unit<T>(work, ct, false));

    public Task<T> RunAtomicAsync<T>(Func<BackendDb, CancellationToken, Task<T>> work, CancellationToken ct) => Enqueue(new Unit<T>(work, ct, true));

    private Task<T> Enqueue<T>(Unit<T> unit) =>
        _queue.Writer.TryWrite(unit) ? unit.Task : Task.FromException<T>(new ObjectDisposedException(nameof(GroupCommitWrites)));

    private async Task LoopAsync()
    {
        var batch = new List<IUnit>(MaxBatch);
        while (await _queue.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var unit))
                if (!unit.GaveUp)
                    batch.Add(unit);
            if (batch.Count == 0)
                continue;
            try
            {
                await CommitAsync(batch);
            }
            catch (Exception e)
            {
                // The commit itself failed (disk full, database locked by another program): nothing of the batch landed.
                _log.LogError(e, "A batch of {Count} database writes failed to commit", batch.Count);
                foreach (var unit in batch)
                    unit.Fail(e);
            }
        }
    }

    private async Task CommitAsync(List<IUnit> batch)
    {
        await using var scope = _scopes.CreateAsyncScope();
        var db = scope.ServiceProvider.GetRequiredService<BackendDb>();
        // Each unit has a savepoint of its own; the framework's extra one per save would only double the statements.
        db.Database.AutoSavepointsEnabled = false;
        await db.Database.OpenConnectionAsync();
        // Pooled connections keep their pragmas; set it anyway, it costs nothing and is what the answers promise.
        await db.Database.ExecuteSqlRawAsync("PRAGMA synchronous=FULL;");
        WalCheckpointer.TakeOver((Microsoft.Data.Sqlite.SqliteConnection)db.Database.GetDbConnection());
        await using var tx = await db.Database.BeginTransactionAsync();
        var landed = new List<IUnit>(batch.Count);
        foreach (var unit in batch)
        {
            if (await RunUnitAsync(db, tx, unit))
                landed.Add(unit);
        }
        await tx.CommitAsync();
        Checkpointer.Committed();
        LastBatchSize = batch.Count;
        foreach (var unit in landed)
            unit.Complete();
    }

    private static async Task<bool> RunUnitAsync(BackendDb db, IDbContextTransaction tx, IUnit unit)
    {
        if (unit.Atomic)
            return await RunAtomicUnitAsync(db, unit);
        await tx.CreateSavepointAsync(Savepoint);
        try
        {
            await unit.RunAsync(db);
            await tx.ReleaseSavepointAsync(Savepoint);
            return true;
        }
        catch (Exception e)
        {
            await tx.RollbackToSavepointAsync(Savepoint);
            await tx.ReleaseSavepointAsync(Savepoint);
            unit.Fail(e);
            return false;
        }
        finally
        {
            db.ChangeTracker.Clear();
        }
    }

    private static async Task<bool> RunAtomicUnitAsync(BackendDb db, IUnit unit)
    {
        try
        {
            await unit.RunAsync(db);
            return true;
        }
        catch (Exception e)
        {
            // Should SQLite have ended the transaction with the statement (a full disk, an I/O error), the driver
            // refuses the batch's later statements and its commit, so the batch fails as a whole.
            unit.Fail(e);
            return false;
        }
        finally
        {
            db.ChangeTracker.Clear();
        }
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _loop;
        await Checkpointer.DisposeAsync();
    }

    private interface IUnit
    {
        bool GaveUp { get; }
        /// <summary>One statement, which SQLite undoes alone when it fails: run without a savepoint.</summary>
        bool Atomic { get; }
        Task RunAsync(BackendDb db);
        void Complete();
        void Fail(Exception e);
    }

    private sealed class Unit<T>(Func<BackendDb, CancellationToken, Task<T>> work, CancellationToken ct, bool atomic) : IUnit
    {
        public bool Atomic => atomic;

        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T _result = default!;

        public Task<T> Task => _done.Task;

        public bool GaveUp
        {
            get
            {
                if (!ct.IsCancellationRequested)
                    return false;
                _done.TrySetCanceled(ct);
                return true;
            }
        }

        public async Task RunAsync(BackendDb db) => _result = await work(db, ct);
        public void Complete() => _done.TrySetResult(_result);
        public void Fail(Exception e) => _done.TrySetException(e);
    }
}
