/*
 * Splits a Graph "fields" list into its top-level fields and reads numeric modifiers from them.
 * Parse yields one FieldList per field, holding its leading name and its whole text, and Modifier
 * later searches that text.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Kestrune.StandIn;

/// <summary>One field of a Graph "fields" list, with its modifiers: "picture.width(200).height(200)".</summary>
internal sealed partial record FieldList(string Name, string Text)
{
    /// <summary>
    /// Returns the first modifier of that name whose number fits an int: "picture.width(200)" gives
    /// 200 for "width". An absent or overflowing one gives null.
    /// </summary>
    public int? Modifier(string name)
    {
        foreach (Match match in ModifierPattern().Matches(Text))
            if (match.Groups[1].Value == name && int.TryParse(match.Groups[2].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var value))
                return value;
        return null;
    }

    /// <summary>The top-level fields; commas inside "{...}" or "(...)" belong to their field.</summary>
    public static IEnumerable<FieldList> Parse(string fields)
    {
        var depth = 0;
        var start = 0;
        // Runs one step past the end, where a pretended comma closes the last field: "id,name"
        // yields "id" at index 2 and "name" at 7. Empty pieces are skipped.
        for (var i = 0; i <= fields.Length; i++)
        {
            var c = i < fields.Length ? fields[i] : ',';
            if (c is '{' or '(')
                depth++;
            else if (c is '}' or ')')
                depth = Math.Max(0, depth - 1);
            else if (c == ',' && depth == 0)
            {
                var text = fields[start..i].Trim();
                start = i + 1;
                if (text.Length > 0)
                    yield return new FieldList(NamePattern().Match(text).Value, text);
            }
        }
    }

    [GeneratedRegex(@"^[a-z_]*")]
    private static partial Regex NamePattern();

    [GeneratedRegex(@"\.(\w+)\((\d+)\)")]
    private static partial Regex ModifierPattern();
}
