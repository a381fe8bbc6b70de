using System.Globalization;

namespace Kestrune.Board;

/// <summary>A die thrown on another device: value S of the seat P ("S;P").</summary>
public readonly record struct DiceRollEvent(int Value, int Player);

/// <summary>A move made on another device: pawn I of seat P for the die value S as thrown ("I;P;S").</summary>
public readonly record struct PawnMoveEvent(int Pawn, int Player, int Steps);

/// <summary>Pawn I of seat P goes back to base ("P;I").</summary>
public readonly record struct PawnRemoveEvent(int Player, int Pawn);

/// <summary>
/// Text form of the three board events. Readers check the form and the ranges against the board they will act on,
/// so a faulty or hostile sender cannot make a board index outside its seats, pawns or die faces.
/// </summary>
public static class BoardEvents
{
    public const int PawnsPerSeat = 4;

    public static string Format(DiceRollEvent e) => Join(e.Value, e.Player);

    public static string Format(PawnMoveEvent e) => Join(e.Pawn, e.Player, e.Steps);

    public static string Format(PawnRemoveEvent e) => Join(e.Player, e.Pawn);

    public static bool TryRead(object? content, int seatCount, out DiceRollEvent e, out string error)
    {
        e = default;
        if (!TryFields(content, 2, out var f, out error) || !InRange(f[0], 1, 6, "die value", ref error)
            || !InRange(f[1], 0, seatCount - 1, "seat", ref error))
        {
            return false;
        }

        e = new DiceRollEvent(f[0], f[1]);
        return true;
    }

    public static bool TryRead(object? content, int seatCount, out PawnMoveEvent e, out string error)
    {
        e = default;
        if (!TryFields(content, 3, out var f, out error) || !InRange(f[0], 0, PawnsPerSeat - 1, "pawn", ref error)
            || !InRange(f[1], 0, seatCount - 1, "seat", ref error) || !InRange(f[2], 1, 6, "die value", ref error))
        {
            return false;
        }

        e = new PawnMoveEvent(f[0], f[1], f[2]);
        return true;
    }

    public static bool TryRead(object? content, int seatCount, out PawnRemoveEvent e, out string error)
    {
        e = default;
        if (!TryFields(content, 2, out var f, out error) || !InRange(f[0], 0, seatCount - 1, "seat", ref error)
            || !InRange(f[1], 0, PawnsPerSeat - 1, "pawn", ref error))
        {
            return false;
        }

        e = new PawnRemoveEvent(f[0], f[1]);
        return true;
    }

    private static string Join(params int[] fields) =>
        string.Join(";", fields.Select(v => v.ToString(CultureInfo.InvariantCulture)));

    private static bool TryFields(object? content, int count, out int[] fields, out string error)
    {
        fields = new int[count];
        if (content is not string text)
        {
            error = "content is not text";
            return false;
        }

        var parts = text.Split(';');
        if (parts.Length != count)
        {
            error = $"expected {count} fields, got {parts.Length}";
            return false;
        }

        for (int i = 0; i < count; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out fields[i]))
            {
                error = $"field {i} is not a decimal integer";
                return false;
            }
        }

        error = "";
        return true;
    }

    private static bool InRange(int value, int min, int max, string what, ref string error)
    {
        if (value >= min && value <= max)
        {
            return true;
        }

        error = $"{what} {value} outside {min}..{max}";
        return false;
    }
}
