using System.Numerics;

namespace Kestrune.Engine.UI;

/// <summary>Weights of the game's typeface.</summary>
public enum FontWeight
{
    Regular,
    Bold,
    ExtraBold,
}

public enum HorizontalAlign
{
    Left,
    Center,
    Right,
}

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>The host's text measuring, so layout gives the same lines headless and on screen.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height of one line of <paramref name="text"/>.</summary>
    Vector2 MeasureLine(string text, float fontSize, FontWeight weight);

    /// <summary>Distance from one baseline to the next as a multiple of the font size.</summary>
    float LineHeight { get; }
}

/// <summary>An approximation of the shipped typeface's metrics for hosts without fonts.</summary>
public sealed class HeadlessTextMeasurer : ITextMeasurer
{
    public float LineHeight => 1.25f;

    public Vector2 MeasureLine(string text, float fontSize, FontWeight weight)
    {
        var perChar = weight == FontWeight.Regular ? 0.55f : 0.6f;
        return new Vector2(text.Length * perChar * fontSize, fontSize);
    }
}

/// <summary>Lines of a text laid out in a box, and the font size they were laid out at.</summary>
public sealed record TextLayout(IReadOnlyList<string> Lines, IReadOnlyList<float> LineWidths, float FontSize, float LineHeight)
{
    /// <summary>Height of the whole block.</summary>
    public float Height => Lines.Count == 0 ? 0 : FontSize + (Lines.Count - 1) * FontSize * LineHeight;

    public float Width => LineWidths.Count == 0 ? 0 : LineWidths.Max();

    /// <summary>
    /// Breaks <paramref name="text"/> at '\n' and, with <paramref name="wrap"/>, between words so lines fit
    /// <paramref name="maxWidth"/>; a word longer than a line is broken between characters.
    /// </summary>
    public static TextLayout Build(string text, float fontSize, FontWeight weight, float maxWidth, bool wrap, ITextMeasurer measurer)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || maxWidth <= 0)
            {
                lines.Add(paragraph);
                continue;
            }
            WrapParagraph(paragraph, fontSize, weight, maxWidth, measurer, lines);
        }
        var widths = lines.Select(l => measurer.MeasureLine(l, fontSize, weight).X).ToArray();
        return new TextLayout(lines, widths, fontSize, measurer.LineHeight);
    }

    private static void WrapParagraph(string paragraph, float size, FontWeight weight, float maxWidth, ITextMeasurer m, List<string> lines)
    {
        var line = "";
        foreach (var word in paragraph.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (m.MeasureLine(candidate, size, weight).X <= maxWidth)
            {
                line = candidate;
                continue;
            }
            if (line.Length > 0)
                lines.Add(line);
            line = word;
            // A single word wider than the box: cut it where it stops fitting.
            while (line.Length > 1 && m.MeasureLine(line, size, weight).X > maxWidth)
            {
                var cut = line.Length - 1;
                while (cut > 1 && m.MeasureLine(line[..cut], size, weight).X > maxWidth)
                    cut--;
                lines.Add(line[..cut]);
                line = line[cut..];
            }
        }
        lines.Add(line);
    }
}
