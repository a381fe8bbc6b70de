/*
 * Builds the profile window and hands its fields to an EditProfileController, which does the
 * saving and hiding. The window is opened by a button in the top bar, and a tap on the avatar is
 * passed on to that same button.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Menu;
using Kestrune.Ui;

namespace Kestrune.Scenes;

/// <summary>The profile window, opened from the top bar's "Profile" button or by tapping the avatar.</summary>
public static class ProfileWindowBuilder
{
    public const string WindowName = "ProfileWindow";

    /// <summary>Builds the window and its openers in the top bar; the bar's name label and avatar must exist.</summary>
    public static void Build(Scene scene, GameObject bar, InitMenuScript menu)
    {
        var (window, card) = MenuStyle.Dialog(scene, WindowName, null, new Vector2(940, 880), "Profile");
        // Gives the controller the label and avatar of the top bar; they are copied now, so the
        // menu must hold them already.
        var profile = window.AddComponent<EditProfileController>();
        (profile.PlayerNameMain, profile.PlayerAvatarMain) = (menu.playerName, menu.playerAvatar);
        LoginSplashScene.CloseButton(scene, card, profile.Hide);

        MenuStyle.Text(scene, "NameCaption", card, new Vector2(470, 150), new Vector2(760, 40), "NAME", 28, MenuStyle.Muted, FontWeight.Bold);
        profile.changeName = MenuStyle.Input(scene, "ChangeName", card, new Vector2(470, 215), new Vector2(760, 86), "Your name",
            maxLength: ProfileRules.MaxNameLength);
        // Has no text yet and starts hidden; the controller gets the object.
        profile.nameError = MenuStyle.Text(scene, "NameError", card, new Vector2(470, 284), new Vector2(760, 40), "", 28, MenuStyle.Warning).GameObject;
        profile.nameError.SetActive(false);

        MenuStyle.Text(scene, "AvatarCaption", card, new Vector2(470, 340), new Vector2(760, 40), "AVATAR", 28, MenuStyle.Muted, FontWeight.Bold);
        // An empty node that only reserves the space, with its size taken from AvatarButton; no
        // avatar is added here.
        profile.gridView = UiKit.Node(scene, "GridView", card, new Vector2(470, 530), AvatarButton.GridSize(10));
        MenuStyle.Button(scene, "SaveProfileButton", card, new Vector2(470, 780), new Vector2(380, 100), "Save", MenuStyle.Accept, profile.Save);

        var opener = MenuStyle.Button(scene, "ProfileButton", bar, new Vector2(790, 58), new Vector2(170, 70), "Profile", MenuStyle.Plain,
            () => window.SetActive(true), 30);
        // Without an avatar the button stays the only opener.
        if (menu.playerAvatar is { } avatar)
        {
            avatar.RaycastTarget = true;
            // Invokes the opener's click event instead of showing the window directly, so a
            // handler added to that button later also runs for the avatar.
            avatar.GameObject.AddComponent<Button>().OnClick.AddListener(() => opener.OnClick.Invoke());
        }
    }
}
