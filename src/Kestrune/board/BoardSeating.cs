using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Board;

/// <summary>
/// Seats a list of players at a built board without the match controller (the board demo and the board's tests): the
/// local seat at position 0 and the others after it in seat order, the colours drawn for the board's turn, and the
/// lock signs shown while a variant needs a capture first.
/// </summary>
public static class BoardSeating
{
    /// <summary>Binds <paramref name="seats"/> (in seat-index order) to positions; returns the position of each seat.</summary>
    public static int[] Bind(BoardParts parts, IReadOnlyList<PlayerObject> seats, int myIndex, int colourTurn, bool showLocks)
    {
        parts.Picture.Rotation = SeatColors.BoardRotation(colourTurn);
        var positions = new int[seats.Count];
        bool diagonal = seats.Count == 2;
        for (int k = 0; k < seats.Count; k++)
        {
            int seatIndex = (myIndex + k) % seats.Count;
            int position = diagonal && k == 1 ? 2 : k;
            positions[seatIndex] = position;
            var seat = seats[seatIndex];
            seat.dice = parts.Dice[position];
            seat.pawns = parts.Pawns[position];
            seat.homeLockObjects = parts.HomeLocks[position];
            seat.homeLockObjects.SetActive(showLocks);
            foreach (var pawn in seat.pawns)
            {
                pawn.GetComponent<LudoPawnController>()!.setPlayerIndex(seatIndex);
            }
        }

        for (int position = 0; position < parts.Dice.Length; position++)
        {
            var colour = SeatColors.ForPosition(position, colourTurn);
            Tint(parts.DiceBackgrounds[position], colour);
            foreach (var image in parts.PawnColours[position].Concat(parts.PawnColoursMultiple[position]))
            {
                Tint(image, colour);
            }

            bool used = positions.Contains(position);
            parts.Dice[position].SetActive(used);
            foreach (var pawn in parts.Pawns[position])
            {
                pawn.SetActive(used);
            }
        }

        return positions;
    }

    private static void Tint(GameObject target, Color colour)
    {
        if (target.GetComponent<Image>() is { } image)
        {
            image.Color = colour;
        }
    }
}
