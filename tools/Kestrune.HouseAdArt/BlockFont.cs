/*
 * Draws short texts on a Canvas by painting a filled square for each marked block of a letter.
 * Draw looks up each character's pattern and moves six blocks on: five for the letter and one as a
 * gap. Measure uses the same step, and DrawCentred relies on the two agreeing.
 */
namespace Kestrune.HouseAdArt;

/// <summary>A 5 × 7 block letter face with just the letters the house ad spells.</summary>
public static class BlockFont
{
    /// <summary>
    /// Keys are capitals and the space; Draw throws KeyNotFoundException for any other character. A
    /// new letter needs seven rows of five, or it will not fit the fixed step.
    /// </summary>
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['K'] = ["X...X", "X..X.", "X.X..", "XX...", "X.X..", "X..X.", "X...X"],
        ['E'] = ["XXXXX", "X....", "X....", "XXXX.", "X....", "X....", "XXXXX"],
        ['S'] = [".XXXX", "X....", "X....", ".XXX.", "....X", "....X", "XXXX."],
        ['T'] = ["XXXXX", "..X..", "..X..", "..X..", "..X..", "..X..", "..X.."],
        ['R'] = ["XXXX.", "X...X", "X...X", "XXXX.", "X.X..", "X..X.", "X...X"],
        ['U'] = ["X...X", "X...X", "X...X", "X...X", "X...X", "X...X", ".XXX."],
        ['N'] = ["X...X", "XX..X", "X.X.X", "X..XX", "X...X", "X...X", "X...X"],
        ['P'] = ["XXXX.", "X...X", "X...X", "XXXX.", "X....", "X....", "X...."],
        ['L'] = ["X....", "X....", "X....", "X....", "X....", "X....", "XXXXX"],
        ['A'] = [".XXX.", "X...X", "X...X", "XXXXX", "X...X", "X...X", "X...X"],
        ['Y'] = ["X...X", "X...X", ".X.X.", "..X..", "..X..", "..X..", "..X.."],
        ['O'] = [".XXX.", "X...X", "X...X", "X...X", "X...X", "X...X", ".XXX."],
        ['W'] = ["X...X", "X...X", "X...X", "X.X.X", "X.X.X", "XX.XX", "X...X"],
        ['I'] = ["XXXXX", "..X..", "..X..", "..X..", "..X..", "..X..", "XXXXX"],
        [' '] = [".....", ".....", ".....", ".....", ".....", ".....", "....."],
    };

    /// <summary>Width in pixels of <paramref name="text"/> at <paramref name="cell"/> pixels a block.</summary>
    public static int Measure(string text, int cell) => text.Length * 6 * cell - cell;

    public static void Draw(Canvas canvas, string text, int x, int y, int cell, (byte, byte, byte) colour)
    {
        foreach (var ch in text)
        {
            var rows = Glyphs[ch];
            for (var r = 0; r < rows.Length; r++)
                for (var c = 0; c < rows[r].Length; c++)
                    if (rows[r][c] == 'X')
                        canvas.Fill(x + c * cell, y + r * cell, cell, cell, colour);
            x += 6 * cell;
        }
    }

    /// <summary>
    /// "AT" at cell 4 measures 2 * 6 * 4 - 4 = 44 pixels, the last gap being left off, so with
    /// centreX 100 it starts at x = 78.
    /// </summary>
    public static void DrawCentred(Canvas canvas, string text, int centreX, int y, int cell, (byte, byte, byte) colour) =>
        Draw(canvas, text, centreX - Measure(text, cell) / 2, y, cell, colour);
}
