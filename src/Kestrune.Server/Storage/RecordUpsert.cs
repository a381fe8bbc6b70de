using System.Text;
using Microsoft.EntityFrameworkCore;

namespace Kestrune.Server.Storage;

/// <summary>
/// A record write in two statements whatever the number of keys: a count of the keys the write leaves alone, then one
/// insert-or-update of every changed key. The same SQL serves SQLite and PostgreSQL, and two writes of one player
/// that add the same key at once no longer collide on its primary key.
/// </summary>
public static class RecordUpsert
{
    /// <summary>How many keys the record would hold after writing <paramref name="keys"/>.</summary>
    public static async Task<int> KeysAfterAsync(BackendDb db, string accountId, IReadOnlyCollection<string> keys, CancellationToken ct)
    {
        var args = new List<object> { accountId };
        var sql = new StringBuilder("SELECT COUNT(*) AS \"Value\" FROM \"Records\" WHERE \"AccountId\" = {0} AND \"Key\" NOT IN (");
        foreach (var key in keys)
        {
            sql.Append(args.Count > 1 ? ", " : "").Append('{').Append(args.Count).Append('}');
            args.Add(key);
        }
        sql.Append(')');
        var others = await db.Database.SqlQueryRaw<int>(sql.ToString(), args.ToArray()).SingleAsync(ct);
        return others + keys.Count;
    }

    public static Task<int> WriteAsync(BackendDb db, string accountId, IReadOnlyDictionary<string, string> changes, DateTimeOffset now,
        CancellationToken ct)
    {
        // The stored form of the time is the model's (ticks on SQLite, a timestamp elsewhere).
        var converter = db.Model.FindEntityType(typeof(RecordEntry))!.FindProperty(nameof(RecordEntry.LastUpdated))!.GetTypeMapping().Converter;
        var stamp = converter?.ConvertToProvider(now) ?? now;
        var args = new List<object> { accountId, stamp };
        var sql = new StringBuilder("INSERT INTO \"Records\" (\"AccountId\", \"Key\", \"Value\", \"LastUpdated\", \"IsPublic\") VALUES ");
        foreach (var (key, value) in changes)
        {
            sql.Append(args.Count > 2 ? ", " : "").Append("({0}, {").Append(args.Count).Append("}, {").Append(args.Count + 1).Append("}, {1}, TRUE)");
            args.Add(key);
            args.Add(value);
        }
        sql.Append(" ON CONFLICT (\"AccountId\", \"Key\") DO UPDATE SET \"Value\" = excluded.\"Value\", \"LastUpdated\" = excluded.\"LastUpdated\", \"IsPublic\" = TRUE");
        return db.Database.ExecuteSqlRawAsync(sql.ToString(), args, ct);
    }
}
