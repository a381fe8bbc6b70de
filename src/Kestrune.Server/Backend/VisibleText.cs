using System.Buffers;
using System.Globalization;
using System.Text;

namespace Kestrune.Server.Backend;

/// <summary>
/// Whether a name is safe to show to other players: no control, formatting (bidirectional overrides, invisible
/// separators), private-use, unassigned or broken characters, and at least one character that draws something.
/// </summary>
public static class VisibleText
{
    // Letters that render as blank space; a name made only of them looks empty.
    private static readonly HashSet<int> BlankLetters = [0x115F, 0x1160, 0x3164, 0xFFA0, 0x2800];

    public static bool IsShowable(string text)
    {
        var visible = false;
        var previous = default(Rune?);
        for (var i = 0; i < text.Length;)
        {
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out var used) != OperationStatus.Done || rune == Rune.ReplacementChar)
                return false; // a lone surrogate, or the mark left where one was lost
            i += used;
            var category = Rune.GetUnicodeCategory(rune);
            if (category == UnicodeCategory.Format)
            {
                // Zero-width (non-)joiners are part of how emoji sequences and some scripts (Persian, Indic) are
                // written; between two drawn characters they steer shaping, not direction.
                if (!IsJoiner(rune) || previous is null || i >= text.Length)
                    return false;
            }
            else if (category is UnicodeCategory.Control or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
                     or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                return false;
            else if (Draws(category) && !BlankLetters.Contains(rune.Value))
                visible = true;
            previous = rune;
        }
        return visible;
    }

    private static bool IsJoiner(Rune rune) => rune.Value is 0x200C or 0x200D;

    private static bool Draws(UnicodeCategory category) => category is not (UnicodeCategory.SpaceSeparator
        or UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark);
}
