using System.Numerics;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Match;

/// <summary>
/// The results window: placed seats in placing order, then the seats still in play, each row with its place, its
/// prize and the seat's colour, and under them what the match did to the local player's coins.
/// </summary>
public sealed class GameFinishWindowController : Component
{
    public const int Rows = ResultRows.MaxRows;

    public GameObject? Window;
    public GameObject?[] AvatarsMain = new GameObject?[Rows];
    public Image?[] AvatarsImage = new Image?[Rows];
    public Image?[] AvatarRings = new Image?[Rows];
    public Label?[] Names = new Label?[Rows];
    public GameObject?[] Backgrounds = new GameObject?[Rows];
    public GameObject?[] placeIndicators = new GameObject?[Rows];

    /// <summary>Each row's prize.</summary>
    public Label?[] prizeText = new Label?[Rows];

    /// <summary>The local player's coin change, and the block that carries it (hidden with nothing at stake).</summary>
    public GameObject? coinChangeObject;
    public Label? coinChangeText;

    /// <summary>Where the rows are centred and how far apart, so that two rows sit as centred as four.</summary>
    public float rowsCentreY;
    public float rowPitch;

    /// <summary>The window's panel, laid out for four rows; it shrinks by the rows not shown, and what lies under
    /// the rows (<see cref="footer"/>) moves up with its bottom.</summary>
    public GameObject? panel;
    public List<GameObject> footer = [];
    private Vector2 _fullPanelSize;
    private readonly Dictionary<GameObject, float> _footerY = [];

    /// <summary>The local player's id, whose row is highlighted.</summary>
    public string localId = "";

    /// <summary>The stake the local player paid for the match; 0 at a table without one.</summary>
    public int stakePaid;

    /// <summary>The colour a seat plays in, for its row's ring; null leaves the ring out.</summary>
    public Func<PlayerObject, Color?> seatColour = _ => null;

    public static readonly Color Won = new(92, 214, 120);
    public static readonly Color Lost = new(240, 96, 96);
    public static readonly Color Even = new(210, 214, 226);

    protected override void Start()
    {
        foreach (var row in AvatarsMain)
            row?.SetActive(false);
    }

    public void showWindow(List<PlayerObject> playersFinished, List<PlayerObject> otherPlayers, int firstPlacePrize,
        int secondPlacePrize)
    {
        // The table's rows run in this same order: placed seats, then the others.
        var seats = playersFinished.Concat(otherPlayers).ToList();
        var table = ResultRows.For(playersFinished.Select(s => s.id).ToList(), otherPlayers.Select(s => s.id).ToList(),
            firstPlacePrize, secondPlacePrize, localId, stakePaid);
        Window?.SetActive(true);

        for (int r = 0; r < Rows; r++)
            AvatarsMain[r]?.SetActive(r < table.Rows.Count);
        coinChangeObject?.SetActive(table.LocalChange is not null);
        float missing = (Rows - table.Rows.Count) * rowPitch;
        FitPanel(missing);
        // Without a coin change under them the rows take its place too.
        float centre = rowsCentreY - missing / 2 + (table.LocalChange is null ? rowPitch / 2 : 0);
        for (int r = 0; r < table.Rows.Count; r++)
            ShowRow(r, centre + (r - (table.Rows.Count - 1) / 2f) * rowPitch, table.Rows[r], seats[r]);

        if (table.LocalChange is { } change && coinChangeText is not null)
        {
            coinChangeText.Text = ResultRows.ChangeText(change);
            coinChangeText.Color = change > 0 ? Won : change < 0 ? Lost : Even;
        }
    }

    // The panel stays centred on the screen: its top comes down by half of what it loses, its bottom up by the rest.
    private void FitPanel(float missing)
    {
        if (panel is null)
            return;
        if (_fullPanelSize == Vector2.Zero)
        {
            _fullPanelSize = panel.Size;
            foreach (var part in footer)
                _footerY[part] = part.LocalPosition.Y;
        }
        panel.Size = _fullPanelSize - new Vector2(0, missing);
        foreach (var part in footer)
            part.LocalPosition = new Vector2(part.LocalPosition.X, _footerY[part] - missing);
    }

    private void ShowRow(int r, float y, ResultRow row, PlayerObject seat)
    {
        if (AvatarsMain[r] is { } main && rowPitch > 0)
            main.LocalPosition = new Vector2(main.LocalPosition.X, y);
        if (AvatarsImage[r] is { } image && seat.avatar is not null)
        {
            image.Picture = seat.avatar;
            image.Color = Color.White;
        }
        if (AvatarRings[r] is { } ring)
        {
            var colour = seatColour(seat);
            ring.GameObject.SetActive(colour is not null);
            if (colour is { } c)
                ring.Color = c;
        }
        if (Names[r] is { } name)
            name.Text = seat.name;
        if (prizeText[r] is { } prize)
            prize.Text = ResultRows.PrizeText(row.Prize);
        Backgrounds[r]?.SetActive(row.IsLocal);
        // The order of the seats still in play is open.
        placeIndicators[r]?.SetActive(row.Place is not null);
    }
}
