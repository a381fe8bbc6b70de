/*
 * Checks, on a table with all four seats taken, that each player's avatar ring has the same colour
 * as the plate of that seat's die.
 */
using Kestrune.Match;
using Kestrune.Tests.Core;

namespace Kestrune.Tests.Match;

[Collection(SharedStateCollection.Name)]
public class SeatColourTests
{
    [Fact]
    public void Each_avatar_frame_is_ringed_in_the_colour_of_its_seats_die()
    {
        using var table = new MatchTable(["C3", "F1", "D9"]);
        foreach (var seat in table.Gui.playerObjects)
        {
            var frame = seat.AvatarObject!.GetComponent<PlayerAvatarController>()!;
            var die = seat.dice!.FindChild("Plate")!.GetComponent<Kestrune.Engine.UI.Image>()!;
            Assert.Equal(die.Color, frame.SeatRing!.Color);
        }
        // Without this the loop would also pass if every ring and die shared one colour.
        Assert.Equal(4, table.Gui.playerObjects.Select(s => s.AvatarObject!.GetComponent<PlayerAvatarController>()!.SeatRing!.Color)
            .Distinct().Count());
    }
}
