using Microsoft.EntityFrameworkCore;

namespace Kestrune.Server.Storage;

/// <summary>
/// The one way the backend writes to its database. A unit of work gets a database context of its own, makes its
/// changes and saves them; its task completes once they are durable. A unit touches the database only: it must not
/// wait on the network or on another unit.
/// </summary>
public interface IDbWrites
{
    Task<T> RunAsync<T>(Func<BackendDb, CancellationToken, Task<T>> work, CancellationToken ct);

    /// <summary>
    /// A unit that sends the database one statement, or one batch of statements that the database runs as one
    /// transaction (an Npgsql batch): atomic on its own, so it needs no transaction around it. On PostgreSQL that
    /// saves the BEGIN and COMMIT round trips; the answer still comes after the commit. A writer that runs every
    /// unit in a transaction anyway (SQLite's group commit) runs it as any other.
    /// </summary>
    Task<T> RunAtomicAsync<T>(Func<BackendDb, CancellationToken, Task<T>> work, CancellationToken ct) => RunAsync(work, ct);
}

public static class DbWritesExtensions
{
    public static Task RunAsync(this IDbWrites writes, Func<BackendDb, CancellationToken, Task> work, CancellationToken ct) =>
        writes.RunAsync(async (db, c) =>
        {
            await work(db, c);
            return true;
        }, ct);

    public static Task RunAtomicAsync(this IDbWrites writes, Func<BackendDb, CancellationToken, Task> work, CancellationToken ct) =>
        writes.RunAtomicAsync(async (db, c) =>
        {
            await work(db, c);
            return true;
        }, ct);
}

/// <summary>
/// PostgreSQL takes many writers at once: each unit runs at once, in its own context, and in its own transaction
/// unless it is atomic already.
/// </summary>
public sealed class DirectDbWrites(IServiceScopeFactory scopes) : IDbWrites
{
    public async Task<T> RunAsync<T>(Func<BackendDb, CancellationToken, Task<T>> work, CancellationToken ct)
    {
        await using var scope = scopes.CreateAsyncScope();
        var db = scope.ServiceProvider.GetRequiredService<BackendDb>();
        await using var tx = await db.Database.BeginTransactionAsync(ct);
        var result = await work(db, ct);
        await tx.CommitAsync(ct);
        return result;
    }

    public async Task<T> RunAtomicAsync<T>(Func<BackendDb, CancellationToken, Task<T>> work, CancellationToken ct)
    {
        await using var scope = scopes.CreateAsyncScope();
        return await work(scope.ServiceProvider.GetRequiredService<BackendDb>(), ct);
    }
}
