using System.Runtime.CompilerServices;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata;

namespace Kestrune.Server.Storage;

/// <summary>
/// The queries behind nearly every call (the session check, a record read, a guest's account), compiled once: the
/// framework otherwise walks and hashes each query's expression tree on every run to find its cached plan. A compiled
/// query keeps the SQL of the first database it ran on, so each model (SQLite, PostgreSQL) has a set of its own.
/// </summary>
public sealed class HotQueries
{
    private static readonly ConditionalWeakTable<IModel, HotQueries> PerModel = new();

    public static HotQueries Of(BackendDb db) => PerModel.GetValue(db.Model, _ => new HotQueries());

    public sealed record LiveSession(string AccountId, DateTimeOffset ExpiresAt);

    /// <summary>The account and expiry of the session with this ticket hash, if it is live at <c>now</c>.</summary>
    public Func<BackendDb, string, DateTimeOffset, CancellationToken, Task<LiveSession?>> Session { get; } =
        EF.CompileAsyncQuery((BackendDb db, string hash, DateTimeOffset now, CancellationToken ct) =>
            db.Sessions.AsNoTracking().Where(s => s.TicketHash == hash && s.ExpiresAt > now)
                .Select(s => new LiveSession(s.AccountId, s.ExpiresAt)).FirstOrDefault());

    /// <summary>Every public key of a record.</summary>
    public Func<BackendDb, string, IAsyncEnumerable<RecordEntry>> PublicRecord { get; } =
        EF.CompileAsyncQuery((BackendDb db, string accountId) => db.Records.AsNoTracking().Where(r => r.AccountId == accountId && r.IsPublic));

    /// <summary>The account whose custom identifier has this hash.</summary>
    public Func<BackendDb, string, CancellationToken, Task<Account?>> AccountByCustomId { get; } =
        EF.CompileAsyncQuery((BackendDb db, string hash, CancellationToken ct) => db.Accounts.FirstOrDefault(a => a.CustomIdHash == hash));
}
