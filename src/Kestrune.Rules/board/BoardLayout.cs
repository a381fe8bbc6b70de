namespace Kestrune.Board;

/// <summary>What a square of the board is for.</summary>
public enum SquareKind
{
    Track,
    HomeColumn,
    Home,
}

/// <summary>One square of the layout, in cell units of the 15×15 grid (cell centres end in .5).</summary>
public readonly record struct SquareSite(int Id, float X, float Y, SquareKind Kind, int Owner, bool IsProtected, bool IsStart, bool IsStar);

/// <summary>
/// The cross-shaped board: a shared loop of 52 squares, and for each of the four screen positions a home column of five
/// squares and a home square. Positions go clockwise from the bottom-left base (top-left is 1), and so do the pawns;
/// a quarter turn of the board picture clockwise moves its colours on by one position. Routes are square ids; every
/// route that crosses a track square names the same id, which is how pawns of different seats meet.
/// </summary>
public sealed class BoardLayout
{
    public const int GridSize = 15;
    public const int TrackLength = 52;
    public const int PositionCount = 4;

    /// <summary>Track squares between one position's start square and the next one's.</summary>
    public const int PositionSpacing = TrackLength / PositionCount;

    /// <summary>Start square, 50 more track squares, five home-column squares, the home square.</summary>
    public const int RouteLength = TrackLength - 1 + HomeColumnLength + 1;

    public const int HomeColumnLength = 5;

    /// <summary>First route entry of the home stretch (home column and home square).</summary>
    public const int HomeStretchStart = RouteLength - HomeColumnLength - 1;

    /// <summary>Star squares sit this many squares past each start square.</summary>
    public const int StarOffset = 8;

    public static BoardLayout Standard { get; } = new();

    private readonly SquareSite[] _squares;
    private readonly int[][] _routes;

    private BoardLayout()
    {
        var squares = new List<SquareSite>();
        var loop = QuarterLoop();
        for (int position = 0; position < PositionCount; position++)
        {
            for (int i = 0; i < PositionSpacing; i++)
            {
                var (x, y) = Turn(loop[i], position);
                bool start = i == 0, star = i == StarOffset;
                squares.Add(new SquareSite(squares.Count, x, y, SquareKind.Track, -1, start || star, start, star));
            }
        }

        for (int position = 0; position < PositionCount; position++)
        {
            for (int k = 0; k < HomeColumnLength; k++)
            {
                var (x, y) = Turn((7.5f, 13.5f - k), position);
                squares.Add(new SquareSite(squares.Count, x, y, SquareKind.HomeColumn, position, false, false, false));
            }
        }

        // Home squares are safe: a joint that arrives breaks there, so both of its pawns count as finished.
        for (int position = 0; position < PositionCount; position++)
        {
            var (x, y) = Turn((7.5f, 8.5f), position);
            squares.Add(new SquareSite(squares.Count, x, y, SquareKind.Home, position, true, false, false));
        }

        _squares = squares.ToArray();
        _routes = new int[PositionCount][];
        for (int position = 0; position < PositionCount; position++)
        {
            var route = new int[RouteLength];
            for (int i = 0; i < TrackLength - 1; i++)
            {
                route[i] = (position * PositionSpacing + i) % TrackLength;
            }

            for (int k = 0; k < HomeColumnLength; k++)
            {
                route[HomeStretchStart + k] = TrackLength + position * HomeColumnLength + k;
            }

            route[RouteLength - 1] = TrackLength + PositionCount * HomeColumnLength + position;
            _routes[position] = route;
        }
    }

    public IReadOnlyList<SquareSite> Squares => _squares;

    /// <summary>Cell-unit centre of the base of a screen position (the 6×6 corner its pawns wait in).</summary>
    public static (float X, float Y) BaseCentre(int position) => Turn((3f, 12f), position);

    /// <summary>Cell-unit places of the four pawns of a screen position while they are in base.</summary>
    public static (float X, float Y)[] BaseSlots(int position) =>
        [Turn((2f, 11f), position), Turn((4f, 11f), position), Turn((2f, 13f), position), Turn((4f, 13f), position)];

    /// <summary>Square ids of the route of a screen position, 0 to 3.</summary>
    public IReadOnlyList<int> Route(int position) => _routes[position];

    /// <summary>The quarter of the loop that starts at the bottom-left position's start square, cell centres.</summary>
    private static (float X, float Y)[] QuarterLoop()
    {
        var cells = new List<(float, float)>();
        for (int row = 13; row >= 9; row--)
        {
            cells.Add((6.5f, row + 0.5f));        // up the left lane of the bottom arm
        }

        for (int column = 5; column >= 0; column--)
        {
            cells.Add((column + 0.5f, 8.5f));     // round the inner corner and out along the lower lane of the left arm
        }

        cells.Add((0.5f, 7.5f));                   // across the end of the left arm
        cells.Add((0.5f, 6.5f));
        return cells.ToArray();
    }

    /// <summary>Turns a cell centre a quarter clockwise per position about the board's centre (y grows downwards).</summary>
    public static (float X, float Y) Turn((float X, float Y) cell, int quarters)
    {
        var (x, y) = cell;
        for (int q = 0; q < quarters; q++)
        {
            (x, y) = (GridSize - y, x);
        }

        return (x, y);
    }
}
