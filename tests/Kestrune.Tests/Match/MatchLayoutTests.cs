/*
 * Builds a full four-seat table and checks by world bounds that the seats' parts and the shared
 * controls keep clear of each other. All the objects go into one list, which is then compared pair
 * by pair.
 */
using Kestrune.Engine;
using Kestrune.Tests.Core;

namespace Kestrune.Tests.Match;

[Collection(SharedStateCollection.Name)]
public class MatchLayoutTests
{
    [Fact]
    public void The_seats_voice_buttons_bubbles_chat_button_and_side_controls_do_not_overlap()
    {
        using var table = new MatchTable(["C3", "F1", "_BOT2"]);
        var gui = table.Gui;
        var find = table.Host.Engine;
        var controls = new List<GameObject>();
        for (int p = 0; p < 4; p++)
        {
            controls.Add(gui.Players[p]);
            // Only the plate is measured, not the whole dice object.
            controls.Add(gui.PlayersDices[p].FindChild("Plate")!);
            controls.Add(gui.micButtons[p]!.GameObject);
            controls.Add(gui.speakerButton[p]!.GameObject);
        }
        controls.Add(gui.ChatButton!);
        controls.Add(find.Find("LeaveButton")!);
        controls.Add(gui.firstPrizeObject!);
        controls.Add(gui.SecondPrizeObject!);
        controls.Add(find.Find("BoardArea")!);
        // Bubbles come and go, but never over a control.
        controls.AddRange(gui.PlayersChatBubbles.Select(b => b!));
        // Starting j after i compares each pair once and never an object with itself. The seats
        // give 16 entries and the shared controls 5, before the bubbles are added.
        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
                Assert.False(controls[i].WorldBounds.Overlaps(controls[j].WorldBounds),
                    controls[i].Path + " overlaps " + controls[j].Path);
    }
}
