/*
 * Integer rectangle arithmetic for scissoring, with right and bottom edges exclusive.
 */
namespace Kestrune.Desktop.Rendering;

/// <summary>A rectangle of whole window pixels, from the top left.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;
    /// <summary>
    /// Widened before multiplying so large sides cannot overflow int.
    /// </summary>
    public long Area => IsEmpty ? 0 : (long)Width * Height;

    public static PixelRect FromEdges(int left, int top, int right, int bottom) => new(left, top, right - left, bottom - top);

    public PixelRect Intersect(PixelRect other)
    {
        var cut = FromEdges(Math.Max(X, other.X), Math.Max(Y, other.Y), Math.Min(Right, other.Right), Math.Min(Bottom, other.Bottom));
        // Disjoint spans such as 0-10 and 20-30 give width -10; all empty results become the same
        // zero rectangle.
        return cut.IsEmpty ? default : cut;
    }

    /// <summary>
    /// Empty operands are ignored, so a zero rectangle does not stretch the result to the origin.
    /// </summary>
    public PixelRect Union(PixelRect other) =>
        IsEmpty ? other : other.IsEmpty ? this
            : FromEdges(Math.Min(X, other.X), Math.Min(Y, other.Y), Math.Max(Right, other.Right), Math.Max(Bottom, other.Bottom));

    /// <summary>
    /// Inclusive, so rectangles sharing only an edge count.
    /// </summary>
    public bool Touches(PixelRect other) => X <= other.Right && other.X <= Right && Y <= other.Bottom && other.Y <= Bottom;
}
