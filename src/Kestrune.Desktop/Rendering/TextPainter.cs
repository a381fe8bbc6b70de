/*
 * Draws label text and text inputs, with positions measured from the top left of the object's own
 * box. Both Paint overloads place text across the box with Align and pass it to Draw, which hands
 * it to the font library. Extent repeats the label's placement without drawing, so a change to
 * where labels are drawn has to be made there as well.
 */
using System.Numerics;
using Kestrune.Engine.UI;
using Raylib_cs;
using EngineColor = Kestrune.Engine.Color;

namespace Kestrune.Desktop.Rendering;

/// <summary>Draws labels and text inputs in their object's own space with the shipped font.</summary>
public sealed class TextPainter(FontLibrary fonts)
{
    // The eight directions an outline is stamped in.
    private static readonly Vector2[] OutlineDirections =
    [
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];

    public void Paint(Label label)
    {
        if (label.Text.Length == 0)
            return;
        var layout = label.GetLayout();
        var box = label.GameObject.Size;
        var alpha = label.GameObject.EffectiveAlpha;
        var top = Top(label.VerticalAlign, box.Y, layout.Height);
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var x = Align(label.HorizontalAlign, box.X, layout.LineWidths[i], 0f);
            var at = new Vector2(x, top + i * layout.FontSize * layout.LineHeight);
            var line = layout.Lines[i];
            // Shadow, then outline, then text, so that within a line each later pass covers the
            // earlier ones.
            if (label.ShadowOffset != Vector2.Zero)
                Draw(line, at + label.ShadowOffset, layout.FontSize, label.Weight, label.ShadowColor.Fade(alpha));
            if (label.OutlineWidth > 0)
                foreach (var d in OutlineDirections)
                    Draw(line, at + d * label.OutlineWidth, layout.FontSize, label.Weight, label.OutlineColor.Fade(alpha));
            Draw(line, at, layout.FontSize, label.Weight, label.DrawColor);
        }
    }

    /// <summary>
    /// Where <see cref="Paint(Label)"/> draws, in the label's own units (text may reach past its rectangle), shadow and
    /// outline included; null for no text.
    /// </summary>
    public static Kestrune.Engine.Rect? Extent(Label label)
    {
        if (label.Text.Length == 0)
            return null;
        var layout = label.GetLayout();
        var box = label.GameObject.Size;
        var top = Top(label.VerticalAlign, box.Y, layout.Height);
        float left = 0f, right = 0f;
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            // The first line sets both edges instead of widening the initial zeros, which would
            // stretch a right-aligned label's extent back to the left side of its box.
            var x = Align(label.HorizontalAlign, box.X, layout.LineWidths[i], 0f);
            (left, right) = i == 0 ? (x, x + layout.LineWidths[i]) : (MathF.Min(left, x), MathF.Max(right, x + layout.LineWidths[i]));
        }
        // The larger shadow axis counts on all four sides, whichever way the shadow falls, so the
        // result can be bigger than what is drawn. With outline 2 and shadow (3, -1) the reach is
        // 5, and at font size 20 the spill is 10.
        var reach = label.OutlineWidth + MathF.Max(MathF.Abs(label.ShadowOffset.X), MathF.Abs(label.ShadowOffset.Y));
        // A line's glyphs may hang a little below or above its nominal height.
        var spill = layout.FontSize * 0.25f + reach;
        return new Kestrune.Engine.Rect(left - reach, top - spill, right - left + 2 * reach, layout.Height + 2 * spill);
    }

    /// <param name="seconds">Unscaled time, for the caret's blink.</param>
    public void Paint(TextInput input, double seconds)
    {
        var box = input.GameObject.Size;
        var alpha = input.GameObject.EffectiveAlpha;
        var placeholder = input.ShowsPlaceholder;
        var text = placeholder ? input.Placeholder : input.DisplayText;
        var room = MathF.Max(0, box.X - 2 * input.Padding);
        // A text longer than the box shows its end, where the typing happens.
        var width = fonts.MeasureLine(text, input.FontSize, input.Weight).X;
        // Characters are dropped from the front and the rest is measured again until it fits; the
        // last one stays even if it is wider than the room. The width must remain that of the cut
        // text, since the caret is placed from it.
        while (!placeholder && text.Length > 1 && width > room)
        {
            text = text[1..];
            width = fonts.MeasureLine(text, input.FontSize, input.Weight).X;
        }
        var x = Align(input.HorizontalAlign, box.X, width, input.Padding);
        var y = (box.Y - input.FontSize) / 2f;
        Draw(text, new Vector2(x, y), input.FontSize, input.Weight, (placeholder ? input.PlaceholderColor : input.TextColor).Fade(alpha));
        if (input.IsFocused && CaretShown(seconds))
        {
            // Beside a placeholder the caret stands where an empty line would start: in a 200 wide
            // box with padding 8, at 8, 192 or 100 for left, right or centred.
            var caretX = placeholder ? Align(input.HorizontalAlign, box.X, 0, input.Padding) : x + width;
            var height = input.FontSize * 1.1f;
            var color = ImagePainter.ToRaylib(input.TextColor.Fade(alpha));
            Raylib.DrawRectangleRec(new Rectangle(caretX + 1, (box.Y - height) / 2f, MathF.Max(2f, input.FontSize / 14f), height), color);
        }
    }

    /// <summary>The caret blinks: on for a little over half of every second.</summary>
    public static bool CaretShown(double seconds) => seconds % 1.0 < 0.55;

    /// <summary>
    /// Text taller than its box gets a negative offset unless aligned to the top: 60 high in a box
    /// of 40 starts at -10 centred and at -20 for bottom.
    /// </summary>
    private static float Top(VerticalAlign align, float boxHeight, float textHeight) => align switch
    {
        VerticalAlign.Top => 0f,
        VerticalAlign.Bottom => boxHeight - textHeight,
        _ => (boxHeight - textHeight) / 2f,
    };

    private static float Align(HorizontalAlign align, float boxWidth, float lineWidth, float padding) => align switch
    {
        HorizontalAlign.Left => padding,
        HorizontalAlign.Right => boxWidth - padding - lineWidth,
        _ => (boxWidth - lineWidth) / 2f,
    };

    private void Draw(string text, Vector2 at, float size, FontWeight weight, EngineColor color)
    {
        // Fully transparent text is skipped before it reaches the font library.
        if (color.A > 0)
            fonts.DrawLine(text, at, size, weight, ImagePainter.ToRaylib(color));
    }
}
