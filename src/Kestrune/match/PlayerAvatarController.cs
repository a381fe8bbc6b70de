using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Match;

/// <summary>One seat's avatar frame: name, picture, place badge, crown and the mark of a player who left.</summary>
public sealed class PlayerAvatarController : Component
{
    public new Label? Name;
    public Image? Avatar;
    public GameObject? Timer;
    public GameObject? leftRoomObject;
    public GameObject? MainObject;
    public GameObject? Crown;
    public Image? Position;

    /// <summary>Badge pictures for places 1, 2, 3, ...</summary>
    public Picture?[] PositionSprites = [];

    /// <summary>The number written on the badge.</summary>
    public Label? PositionLabel;

    /// <summary>The seat still takes turns.</summary>
    public bool Active = true;

    /// <summary>The seat has a place.</summary>
    public bool finished;

    public AudioSource? PlayerLeftRoomAudio;

    /// <summary>The ring round the picture and the frame's border, in the colour the seat plays.</summary>
    public Image? SeatRing;

    /// <summary>Marks the frame with its seat's colour, so the player sees at a glance whose pawns are whose.</summary>
    public void ShowSeatColour(Color colour)
    {
        if (SeatRing is not null)
            SeatRing.Color = colour;
        if (MainObject?.GetComponent<Image>() is { } panel)
        {
            panel.BorderColor = colour;
            panel.BorderWidth = SeatBorderWidth;
        }
    }

    public const float SeatBorderWidth = 5f;

    /// <summary>Shows the seat's name, and its picture when it has one.</summary>
    public void Show(string name, Picture? avatar)
    {
        if (Name is not null)
            Name.Text = name;
        if (Avatar is not null && avatar is not null)
        {
            Avatar.Picture = avatar;
            Avatar.Color = Color.White;
        }
    }

    public void ClearName()
    {
        if (Name is not null)
            Name.Text = "";
    }

    /// <summary>The seat's player has gone without a place.</summary>
    public void PlayerLeftRoom()
    {
        PlayerLeftRoomAudio?.Play();
        Active = false;
        ClearName();
        if (MainObject is not null)
            MainObject.Scale *= 0.8f;
        leftRoomObject?.SetActive(true);
    }

    public void setPositionSprite(int place)
    {
        if (Position is null)
            return;
        Position.GameObject.SetActive(true);
        if (PositionSprites.Length > 0)
            Position.Picture = PositionSprites[Math.Clamp(place - 1, 0, PositionSprites.Length - 1)];
        if (PositionLabel is not null)
            PositionLabel.Text = place.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
