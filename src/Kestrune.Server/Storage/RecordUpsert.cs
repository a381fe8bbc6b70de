using System.Globalization;
using System.Text;
using Microsoft.EntityFrameworkCore;

namespace Kestrune.Server.Storage;

/// <summary>
/// A record write in one statement whatever the number of keys: an insert-or-update of every changed key, made only
/// when the record then holds at most the allowed number of keys. One statement is atomic on its own, so it needs no
/// transaction around it (one round trip on PostgreSQL). The same SQL serves SQLite and PostgreSQL, and two writes of
/// one player that add the same key at once do not collide on its primary key.
/// </summary>
public static class RecordUpsert
{
    /// <summary>Writes the changes; false, writing nothing, when the record would hold more than <paramref name="maxKeys"/> keys.</summary>
    public static async Task<bool> WriteAsync(BackendDb db, string accountId, IReadOnlyDictionary<string, string> changes, DateTimeOffset now,
        int maxKeys, CancellationToken ct)
    {
        // The stored form of the time is the model's (ticks on SQLite, a timestamp elsewhere).
        var converter = db.Model.FindEntityType(typeof(RecordEntry))!.FindProperty(nameof(RecordEntry.LastUpdated))!.GetTypeMapping().Converter;
        var stamp = converter?.ConvertToProvider(now) ?? now;
        var args = new List<object> { accountId, stamp };
        var rows = new StringBuilder();
        var keys = new StringBuilder();
        foreach (var (key, value) in changes)
        {
            var separator = args.Count > 2 ? ", " : "";
            var k = Placeholder(args, key);
            rows.Append(separator).Append('(').Append(k).Append(", ").Append(Placeholder(args, value)).Append(')');
            keys.Append(separator).Append(k);
        }
        // The keys the write leaves alone plus the written ones must fit; VALUES' columns are column1, column2 in both databases.
        var room = (maxKeys - changes.Count).ToString(CultureInfo.InvariantCulture);
        var sql = "INSERT INTO \"Records\" (\"AccountId\", \"Key\", \"Value\", \"LastUpdated\", \"IsPublic\") " +
                  $"SELECT {{0}}, v.column1, v.column2, {{1}}, TRUE FROM (VALUES {rows}) AS v " +
                  $"WHERE (SELECT COUNT(*) FROM \"Records\" WHERE \"AccountId\" = {{0}} AND \"Key\" NOT IN ({keys})) <= {room} " +
                  "ON CONFLICT (\"AccountId\", \"Key\") DO UPDATE SET \"Value\" = excluded.\"Value\", \"LastUpdated\" = excluded.\"LastUpdated\", \"IsPublic\" = TRUE";
        return await db.Database.ExecuteSqlRawAsync(sql, args, ct) > 0;
    }

    /// <summary>Adds a value to the arguments and gives its placeholder.</summary>
    private static string Placeholder(List<object> args, object value)
    {
        args.Add(value);
        return "{" + (args.Count - 1).ToString(CultureInfo.InvariantCulture) + "}";
    }
}
