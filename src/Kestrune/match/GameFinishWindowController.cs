using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Match;

/// <summary>The results window: placed seats in placing order, then the seats still in play, and the two prizes.</summary>
public sealed class GameFinishWindowController : Component
{
    public const int Rows = 4;

    public GameObject? Window;
    public GameObject?[] AvatarsMain = new GameObject?[Rows];
    public Image?[] AvatarsImage = new Image?[Rows];
    public Label?[] Names = new Label?[Rows];
    public GameObject?[] Backgrounds = new GameObject?[Rows];
    public GameObject?[] placeIndicators = new GameObject?[Rows];
    public GameObject?[] PrizeMainObjects = new GameObject?[2];
    public Label?[] prizeText = new Label?[2];

    /// <summary>The local player's id, whose row is highlighted.</summary>
    public string localId = "";

    protected override void Start()
    {
        foreach (var row in AvatarsMain)
            row?.SetActive(false);
    }

    public void showWindow(List<PlayerObject> playersFinished, List<PlayerObject> otherPlayers, int firstPlacePrize,
        int secondPlacePrize)
    {
        // A table without a stake (offline) shows no prizes at all.
        if (firstPlacePrize == 0)
            PrizeMainObjects[0]?.SetActive(false);
        if (secondPlacePrize == 0)
            PrizeMainObjects[1]?.SetActive(false);
        SetText(prizeText[0], firstPlacePrize);
        SetText(prizeText[1], secondPlacePrize);
        Window?.SetActive(true);

        int r = 0;
        foreach (var seat in playersFinished.Take(Rows))
            ShowRow(r++, seat);
        foreach (var seat in otherPlayers)
        {
            if (r >= Rows)
                break;
            // Nobody took second place when the window opens with only the winner placed.
            if (r == 1)
                PrizeMainObjects[1]?.SetActive(false);
            ShowRow(r, seat);
            // Their order is still open.
            if (otherPlayers.Count >= 2)
                placeIndicators[r]?.SetActive(false);
            r++;
        }
    }

    private void ShowRow(int r, PlayerObject seat)
    {
        AvatarsMain[r]?.SetActive(true);
        if (AvatarsImage[r] is { } image && seat.avatar is not null)
        {
            image.Picture = seat.avatar;
            image.Color = Color.White;
        }
        if (Names[r] is { } name)
            name.Text = seat.name;
        Backgrounds[r]?.SetActive(seat.id == localId);
    }

    private static void SetText(Label? label, int value)
    {
        if (label is not null)
            label.Text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
