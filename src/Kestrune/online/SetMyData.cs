/*
 * Fills the player's own seat on the waiting screen from GameManager's shared state, leaving the
 * picture or name already shown wherever that state has none to offer.
 */
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Ui;

namespace Kestrune.Online;

/// <summary>Opens the waiting screen with the own avatar and name.</summary>
public class SetMyData : Component
{
    public Image? avatar;
    public Label? name;
    public GameObject? matchCanvas;
    public GameObject? controlAvatars;
    public GameObject? backButton;

    public void MatchPlayer()
    {
        var game = GameManager.Instance;
        // A picture in avatarMy wins; the record's avatar index is looked up only when that is
        // null.
        if ((game.avatarMy ?? BuiltInAvatarOf(game.myPlayerData)) is { } picture && avatar is not null)
            avatar.Picture = picture;
        if (name is not null && !string.IsNullOrEmpty(game.nameMy))
            name.Text = game.nameMy;
        controlAvatars?.GetComponent<ControlAvatars>()?.reset();
    }

    public void setBackButton(bool active) => backButton?.SetActive(active);

    /// <summary>
    /// A record with no data, or without the avatar key, passes null to ForIndex instead of
    /// throwing.
    /// </summary>
    private static Picture? BuiltInAvatarOf(MyPlayerData record) =>
        BuiltInAvatars.ForIndex(record.data?.GetValueOrDefault(MyPlayerData.AvatarIndexKey)?.Value);
}
