using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Online;

/// <summary>Where the waiting screen's seats sit: one centred row, the own seat first, "VS" between it and the rest.</summary>
public static class WaitingScreenLayout
{
    public const float SeatSpacing = 400f;
    public const float VersusGap = 560f;
    public const float RowY = -20f;

    /// <summary>How far above the row's centre the pictures' centres are (the names sit below them).</summary>
    public const float PictureRise = 75f;

    /// <summary>Horizontal centres of the own seat, the "VS" mark and the opponent places for a table of that size.</summary>
    public static (float Own, float Versus, float[] Opponents) SeatCentres(int requiredPlayers)
    {
        var opponents = Math.Clamp(requiredPlayers - 1, 1, MatchRoomRules.OpponentSlots);
        var width = VersusGap + (opponents - 1) * SeatSpacing;
        var own = -width / 2f;
        var first = own + VersusGap;
        var places = Enumerable.Range(0, MatchRoomRules.OpponentSlots).Select(k => first + k * SeatSpacing).ToArray();
        return (own, own + VersusGap / 2f, places);
    }

    /// <summary>
    /// Moves the seats to their centres, measured from the centre of the panel that holds them (positions there run
    /// from the panel's top-left corner). The "VS" mark is the own seat's sibling named "Versus".
    /// </summary>
    public static void PlaceSeats(GameObject? ownSeat, IReadOnlyList<GameObject?> places, int requiredPlayers)
    {
        var (own, versus, opponents) = SeatCentres(requiredPlayers);
        var ownPlace = ownSeat?.Parent;
        if (ownPlace?.Parent is { } panel)
        {
            ownPlace.LocalPosition = panel.Size / 2 + new Vector2(own, RowY);
            if (panel.FindChild("Versus") is { } mark)
                mark.LocalPosition = panel.Size / 2 + new Vector2(versus, RowY - PictureRise);
        }
        for (var k = 0; k < places.Count; k++)
            if (places[k] is { Parent: { } parent } place)
                place.LocalPosition = parent.Size / 2 + new Vector2(opponents[k], RowY);
    }
}
