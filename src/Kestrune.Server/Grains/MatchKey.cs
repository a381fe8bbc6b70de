using System.Text;
using Kestrune.Protocol;

namespace Kestrune.Server.Grains;

/// <summary>
/// The matchmaking index key of a filter: its entries sorted by key, each value tagged with its type. A room is
/// indexed under the key of every subset of its lobby-listed properties, so any filter over them finds it in one
/// index. Keys only pick the index; the index still compares values, so an odd collision cannot mismatch.
/// </summary>
public static class MatchKey
{
    public static string For(IReadOnlyDictionary<string, object?> filter)
    {
        // Never empty: a grain key must not be, and the empty filter has an index of its own.
        var sb = new StringBuilder("filter:");
        foreach (var key in filter.Keys.Order(StringComparer.Ordinal))
        {
            sb.Append(key).Append('\u001e');
            Append(sb, filter[key]);
            sb.Append('\u001f');
        }
        return sb.ToString();
    }

    /// <summary>The keys a room with these listed properties is indexed under (the empty filter included).</summary>
    public static IEnumerable<string> ForRoom(IReadOnlyDictionary<string, object?> listed)
    {
        var keys = listed.Keys.ToArray();
        for (var mask = 0; mask < 1 << keys.Length; mask++)
        {
            var subset = new Dictionary<string, object?>();
            for (var i = 0; i < keys.Length; i++)
                if ((mask & (1 << i)) != 0) subset[keys[i]] = listed[keys[i]];
            yield return For(subset);
        }
    }

    /// <summary>True when every filter entry is present with an equal value.</summary>
    public static bool Matches(IReadOnlyDictionary<string, object?> listed, IReadOnlyDictionary<string, object?> filter) =>
        filter.All(f => listed.TryGetValue(f.Key, out var v) && EventContent.AreEqual(v, f.Value));

    private static void Append(StringBuilder sb, object? value)
    {
        switch (value)
        {
            case null: sb.Append('n'); break;
            case int i: sb.Append('i').Append(i); break;
            case bool b: sb.Append(b ? "bt" : "bf"); break;
            case string s: sb.Append('s').Append(s); break;
            case System.Collections.IEnumerable items:
                sb.Append('[');
                foreach (var item in items) { Append(sb, item); sb.Append(','); }
                sb.Append(']');
                break;
            default: sb.Append('?').Append(value); break;
        }
    }
}
