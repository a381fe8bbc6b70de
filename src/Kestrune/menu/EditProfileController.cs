using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Online;
using Kestrune.Ui;

namespace Kestrune.Menu;

/// <summary>
/// The profile window: the display name and the avatar (a built-in picture, or the Facebook picture when there is
/// one). The choice lives only while the window is open; <see cref="Save"/> writes both to the record at once.
/// </summary>
public sealed class EditProfileController : Component
{
    public TextInput? changeName;
    public GameObject? gridView, nameError;
    public Label? PlayerNameMain;
    public Image? PlayerAvatarMain;
    public StaticGameVariablesController? staticController;

    /// <summary>Creates avatar button number i under the grid; the window fills in its picture and value.</summary>
    public Func<GameObject, int, Button> buttonPrefab = AvatarButton.Create;

    /// <summary>The frames of the created avatar buttons, in creation order.</summary>
    public readonly List<Image> buttons = [];

    /// <summary>The selected avatar: "fb" or the decimal index of a built-in picture.</summary>
    public string avatarIndex = "";

    private static GameManager Game => GameManager.Instance;

    private IReadOnlyList<Picture> Avatars => (staticController ?? StaticGameVariablesController.Instance)?.avatars ?? BuiltInAvatars.Pictures;

    protected override void OnEnable()
    {
        avatarIndex = Game.myPlayerData.GetAvatarIndex();
        nameError?.SetActive(false);
        if (changeName is not null)
            changeName.Text = Game.nameMy ?? "";
        if (gridView is null)
            return;

        foreach (var old in gridView.Children.ToArray())
            GameObject.Destroy(old);
        buttons.Clear();
        var choices = new List<(string Value, Picture Picture)>();
        if (Game.facebookAvatar is { } facebook)
            choices.Add((ProfileRules.FacebookAvatar, facebook));
        for (var i = 0; i < Avatars.Count; i++)
            choices.Add((i.ToString(System.Globalization.CultureInfo.InvariantCulture), Avatars[i]));
        gridView.Size = AvatarButton.GridSize(choices.Count);
        for (var i = 0; i < choices.Count; i++)
            AddButton(i, choices[i].Value, choices[i].Picture);
    }

    private void AddButton(int slot, string value, Picture picture)
    {
        var button = buttonPrefab(gridView!, slot);
        var holder = button.GameObject.GetComponent<ProfilePictureController>()!;
        holder.picture!.Picture = picture;
        var frame = holder.frame!;
        frame.Color = value == avatarIndex ? AvatarButton.Chosen : AvatarButton.NotChosen;
        buttons.Add(frame);
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => ClickButton(value, frame));
    }

    /// <summary>Selects an avatar: its value becomes the choice and only its frame is green.</summary>
    public void ClickButton(string avatarIndex, Image border)
    {
        this.avatarIndex = avatarIndex;
        foreach (var frame in buttons)
            frame.Color = AvatarButton.NotChosen;
        border.Color = AvatarButton.Chosen;
    }

    /// <summary>
    /// Writes the name and the avatar in one record write and shows them in the menu. A name the rename dialog would
    /// refuse is not saved: the window stays open and says why under the field.
    /// </summary>
    public void Save()
    {
        var name = changeName?.Text ?? "";
        if (ProfileRules.NameError(name) is { } error)
        {
            if (nameError is not null)
            {
                nameError.GetComponent<Label>()!.Text = error;
                nameError.SetActive(true);
            }
            return;
        }

        var game = Game;
        game.myPlayerData.UpdateUserData(new Dictionary<string, string>
        {
            [MyPlayerData.AvatarIndexKey] = avatarIndex,
            [MyPlayerData.PlayerName] = name,
        });
        game.nameMy = name;
        if (PlayerNameMain is not null)
            PlayerNameMain.Text = name;
        // "fb" without a Facebook picture (or an index the table lacks) leaves the picture shown as it is.
        var avatar = avatarIndex == ProfileRules.FacebookAvatar ? game.facebookAvatar : BuiltInAvatars.ForIndex(avatarIndex, Avatars);
        if (avatar is not null)
        {
            game.avatarMy = avatar;
            if (PlayerAvatarMain is not null)
                PlayerAvatarMain.Picture = avatar;
        }
        Hide();
    }

    public void Hide() => GameObject.SetActive(false);
}
