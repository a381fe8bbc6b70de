using System.Numerics;
using Kestrune.Board;

namespace Kestrune.Board.Art;

/// <summary>
/// Paints the board picture from the layout: a framed cross with the four coloured bases, coloured start squares and
/// home columns, stars on the safe squares and the four home triangles in the middle. Each position shows the seat
/// colour it has when the board is not turned; turning the picture by quarters moves the colours to other positions.
/// </summary>
public static class BoardArt
{
    /// <summary>The dark frame round the playing surface, in cells.</summary>
    public const float FrameCells = 0.3f;

    /// <summary>
    /// The playing surface's rim beyond the 15×15 grid, in cells: wide enough that a pawn hopping along an outer row
    /// stays on the board instead of over the frame (see <see cref="BoardBuilder.PawnReach"/>).
    /// </summary>
    public const float RimCells = 0.6f;

    /// <summary>From the picture's edge to the grid, in cells.</summary>
    public const float MarginCells = FrameCells + RimCells;

    public static readonly Paint Surface = Paint.Rgb(255, 250, 238);
    public static readonly Paint Line = Paint.Rgb(206, 196, 176);
    public static readonly Paint Frame = Paint.Rgb(38, 44, 72);
    public static readonly Paint StarTile = Paint.Rgb(238, 232, 218);
    public static readonly Paint StarInk = Paint.Rgb(160, 150, 132);

    public static float SizeCells => BoardLayout.GridSize + 2 * MarginCells;

    public static PixelCanvas Draw(int pixelsPerCell)
    {
        float c = pixelsPerCell;
        int size = (int)MathF.Round(SizeCells * c);
        var canvas = new PixelCanvas(size, size);
        Vector2 At(float x, float y) => new((x + MarginCells) * c, (y + MarginCells) * c);
        var all = new Bounds(0, 0, size, size);
        var middle = At(7.5f, 7.5f);

        // Frame, then the playing surface.
        canvas.Fill(Shapes.RoundedBox(middle, size / 2f, size / 2f, c * 0.6f),
            p => Art.Paint.Mix(Frame.Lighter(0.12f), Frame, p.Y / size), all);
        canvas.Fill(Shapes.RoundedBox(middle, (7.5f + RimCells) * c, (7.5f + RimCells) * c, c * 0.45f), Surface, all);

        for (int position = 0; position < BoardLayout.PositionCount; position++)
        {
            PaintBase(canvas, position, c, At);
        }

        // Grid lines come from the line colour showing between slightly smaller tiles.
        canvas.Fill(Shapes.Union(Shapes.RoundedBox(middle, 1.5f * c, 7.5f * c, 2), Shapes.RoundedBox(middle, 7.5f * c, 1.5f * c, 2)), Line, all);
        var layout = BoardLayout.Standard;
        foreach (var square in layout.Squares.Where(s => s.Kind != SquareKind.Home))
        {
            PaintTile(canvas, layout, square, c, At(square.X, square.Y));
        }

        PaintCentre(canvas, c, At);
        return canvas;
    }

    private static void PaintBase(PixelCanvas canvas, int position, float c, Func<float, float, Vector2> at)
    {
        var colour = Colour(position);
        var (bx, by) = BoardLayout.BaseCentre(position);
        var centre = at(bx, by);
        var bounds = Bounds.Around(centre, 3f * c);
        canvas.Fill(Shapes.RoundedBox(centre, 3f * c - 3, 3f * c - 3, c * 0.45f),
            p => Art.Paint.Mix(colour.Lighter(0.18f), colour.Darker(0.12f), (p.Y - bounds.MinY) / (6 * c)), bounds);

        // A white court with a soft inner shadow, and four dished slots for the pawns.
        canvas.Fill(Shapes.RoundedBox(centre + new Vector2(0, c * 0.06f), 2.1f * c, 2.1f * c, c * 0.5f), colour.Darker(0.35f).WithAlpha(0.5f), bounds);
        canvas.Fill(Shapes.RoundedBox(centre, 2.1f * c, 2.1f * c, c * 0.5f), Art.Paint.White, bounds);
        foreach (var (sx, sy) in BoardLayout.BaseSlots(position))
        {
            var slot = at(sx, sy);
            var slotBounds = Bounds.Around(slot, 0.7f * c);
            canvas.Fill(Shapes.Circle(slot, 0.62f * c), colour.Lighter(0.55f), slotBounds);
            canvas.Fill(Shapes.Ring(slot, 0.58f * c, 0.09f * c), colour, slotBounds);
            canvas.Fill(Shapes.Circle(slot + new Vector2(0, 0.05f * c), 0.36f * c),
                p => Art.Paint.Mix(colour.Lighter(0.35f), colour.Lighter(0.7f), Math.Clamp((p.Y - slot.Y) / (0.7f * c) + 0.5f, 0, 1)), slotBounds);
        }
    }

    private static void PaintTile(PixelCanvas canvas, BoardLayout layout, SquareSite square, float c, Vector2 centre)
    {
        var bounds = Bounds.Around(centre, 0.5f * c);
        var tile = Shapes.RoundedBox(centre, 0.5f * c - 1.5f, 0.5f * c - 1.5f, c * 0.08f);
        int owner = square.Kind == SquareKind.HomeColumn ? square.Owner : OwnerOfTrack(square);
        if (square.Kind == SquareKind.HomeColumn)
        {
            var colour = Colour(owner);
            canvas.Fill(tile, p => Art.Paint.Mix(colour.Lighter(0.1f), colour.Darker(0.05f), (p.Y - bounds.MinY) / c), bounds);
        }
        else if (square.IsStart)
        {
            var colour = Colour(owner);
            canvas.Fill(tile, colour, bounds);
            canvas.Fill(Shapes.Circle(centre, 0.3f * c), Art.Paint.White.WithAlpha(0.92f), bounds);
            canvas.Fill(Arrow(centre, Direction(layout, owner, 0, 1), 0.2f * c), colour, bounds);
        }
        else if (square.IsStar)
        {
            canvas.Fill(tile, StarTile, bounds);
            canvas.Fill(Shapes.Star(centre + new Vector2(0, 0.02f * c), 0.36f * c, 0.16f * c), StarInk, bounds);
            canvas.Fill(Shapes.Star(centre, 0.36f * c, 0.16f * c), Art.Paint.Mix(StarInk, Art.Paint.White, 0.35f), bounds);
        }
        else
        {
            canvas.Fill(tile, Art.Paint.White, bounds);
        }

        // The square where a seat turns off the track points into its home column.
        for (int position = 0; position < BoardLayout.PositionCount; position++)
        {
            if (layout.Route(position)[BoardLayout.HomeStretchStart - 1] == square.Id)
            {
                canvas.Fill(Arrow(centre, Direction(layout, position, BoardLayout.HomeStretchStart - 1, BoardLayout.HomeStretchStart), 0.28f * c),
                    Colour(position).WithAlpha(0.85f), bounds);
            }
        }
    }

    private static void PaintCentre(PixelCanvas canvas, float c, Func<float, float, Vector2> at)
    {
        var middle = at(7.5f, 7.5f);
        var bounds = Bounds.Around(middle, 1.5f * c);
        for (int position = 0; position < BoardLayout.PositionCount; position++)
        {
            var colour = Colour(position);
            Vector2 Corner((float X, float Y) cell)
            {
                var (x, y) = BoardLayout.Turn(cell, position);
                return at(x, y);
            }

            var a = Corner((6f, 9f));
            var b = Corner((9f, 9f));
            var triangle = Shapes.Polygon(a, b, middle);
            canvas.Fill(triangle, p => Art.Paint.Mix(colour.Darker(0.1f), colour.Lighter(0.2f), Vector2.Distance(p, middle) / (1.5f * c)), bounds);
        }

        // Thin white seams between the triangles and a medallion in the middle.
        for (int k = 0; k < 2; k++)
        {
            var d = new Vector2(1.5f * c, k == 0 ? 1.5f * c : -1.5f * c);
            canvas.Fill(Seam(middle - d, middle + d, 0.035f * c), Art.Paint.White, bounds);
        }

        canvas.Fill(Shapes.Circle(middle, 0.42f * c), Frame, bounds);
        canvas.Fill(Shapes.Circle(middle, 0.36f * c), Art.Paint.White, bounds);
        canvas.Fill(Shapes.Star(middle, 0.3f * c, 0.13f * c), Art.Paint.Rgb(255, 196, 40), bounds);
    }

    /// <summary>The seat colour of a screen position on the picture as painted.</summary>
    public static Paint Colour(int position)
    {
        var c = SeatColors.ForPosition(position, 0);
        return Art.Paint.Rgb(c.R, c.G, c.B);
    }

    /// <summary>Which position's start or star a track square is (the quarter of the loop it lies in).</summary>
    private static int OwnerOfTrack(SquareSite square) => square.Id / BoardLayout.PositionSpacing;

    private static Vector2 Direction(BoardLayout layout, int position, int from, int to)
    {
        var a = layout.Squares[layout.Route(position)[from]];
        var b = layout.Squares[layout.Route(position)[to]];
        return Vector2.Normalize(new Vector2(b.X - a.X, b.Y - a.Y));
    }

    /// <summary>A small solid arrowhead pointing along <paramref name="dir"/>.</summary>
    private static Func<Vector2, float> Arrow(Vector2 centre, Vector2 dir, float size)
    {
        var side = new Vector2(-dir.Y, dir.X);
        return Shapes.Polygon(centre + dir * size, centre - dir * size * 0.7f + side * size, centre - dir * size * 0.35f, centre - dir * size * 0.7f - side * size);
    }

    private static Func<Vector2, float> Seam(Vector2 a, Vector2 b, float halfWidth) => p =>
    {
        var e = b - a;
        var w = p - a;
        return (w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f)).Length() - halfWidth;
    };
}
