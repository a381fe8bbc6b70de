/*
 * Exercises the profile window from opening to saving, against a stored avatar and an optional
 * Facebook picture. OpenProfile prepares the player data and returns the window's controller; the
 * tests then tap avatars, change the name and save. Results are read in several places, because a
 * save has to reach the backend, the local record, the Game fields and the menu's own labels and
 * images.
 */
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Menu;
using Kestrune.Platform;
using Kestrune.Scenes;
using Kestrune.Ui;

namespace Kestrune.Tests.Menu;

public class ProfileWindowTests : MenuTest
{
    /// <summary>
    /// One shared instance lets Assert.Same prove that this very picture reaches the menu, not
    /// merely an equal one.
    /// </summary>
    private static readonly Picture FacebookPicture = Picture.FromPixels(1, 1, [1, 2, 3, 255], "facebook");

    /// <summary>
    /// The record and the picture are changed after the menu is open but before ProfileButton is
    /// tapped, so the window opens on these values. Without a picture the field is set to null
    /// explicitly, which leaves the grid with the built-in avatars.
    /// </summary>
    private EditProfileController OpenProfile(string avatarIndex, bool facebookPicture = false)
    {
        OpenMenu(1500);
        Game.myPlayerData.data![MyPlayerData.AvatarIndexKey] = new UserDataRecord(avatarIndex, default, true);
        Game.facebookAvatar = facebookPicture ? FacebookPicture : null;
        Tap("ProfileButton");
        return Part<EditProfileController>(ProfileWindowBuilder.WindowName);
    }

    // The values of the buttons whose frame is green, in grid order.
    private static string[] Chosen(EditProfileController profile) =>
        profile.buttons.Select((frame, i) => (frame, i)).Where(b => b.frame.Color == AvatarButton.Chosen).Select(b => "slot " + b.i).ToArray();

    /// <summary>
    /// A Facebook picture takes slot 0 and moves the built-in avatars up by one, so stored avatar
    /// "3" is framed at slot 4 of 9. When "fb" is stored but no picture exists, no slot is framed.
    /// </summary>
    [Theory]
    // stored avatar, has a Facebook picture, buttons, green slots
    [InlineData("3", false, 8, new[] { "slot 3" })]
    [InlineData("fb", true, 9, new[] { "slot 0" })]
    [InlineData("3", true, 9, new[] { "slot 4" })]
    [InlineData("fb", false, 8, new string[0])]
    public void TheGrid_OffersTheFacebookPictureOnlyWhenThereIsOneAndFramesTheStoredChoice(string stored, bool facebook, int count,
        string[] green)
    {
        var profile = OpenProfile(stored, facebook);

        Assert.Equal(count, profile.buttons.Count);
        Assert.Equal(green, Chosen(profile));
        Assert.Equal("Guest123456", Part<TextInput>("ChangeName").Text);
    }

    [Fact]
    public void SavingUntouched_WritesTheStoredAvatarAndNameInOneWrite()
    {
        OpenProfile("3");
        Tap("SaveProfileButton");

        // Assert.Single also rejects a save that sends the avatar and the name as two writes.
        var write = Assert.Single(Backend.Writes);
        Assert.Equal(new Dictionary<string, string> { [MyPlayerData.AvatarIndexKey] = "3", [MyPlayerData.PlayerName] = "Guest123456" }, write);
        Assert.Equal("3", Game.myPlayerData.GetAvatarIndex());
        Assert.False(Shown(ProfileWindowBuilder.WindowName));
    }

    [Fact]
    public void PickingAnotherAvatarAndName_ShowsThemInTheMenuOnSave()
    {
        var profile = OpenProfile("0");
        // Without a Facebook picture the slot number equals the avatar index, so Avatar5 is stored
        // as "5".
        Tap("Avatar5");
        Assert.Equal(["slot 5"], Chosen(profile));
        Part<TextInput>("ChangeName").Text = "Marta";
        Tap("SaveProfileButton");

        Assert.Equal(new Dictionary<string, string> { [MyPlayerData.AvatarIndexKey] = "5", [MyPlayerData.PlayerName] = "Marta" },
            Assert.Single(Backend.Writes));
        // The new values must be in the local record, in Game and on the menu's label without the
        // menu being loaded again.
        Assert.Equal(("5", "Marta"), (Game.myPlayerData.GetAvatarIndex(), Game.myPlayerData.GetPlayerName()));
        Assert.Equal(("Marta", "Marta"), (Game.nameMy, TextOf("PlayerName")));
        Assert.Same(BuiltInAvatars.Pictures[5], Part<Image>("PlayerAvatar").Picture);
        Assert.Same(BuiltInAvatars.Pictures[5], Game.avatarMy);
    }

    [Fact]
    public void ChoosingTheFacebookPicture_ShowsItInTheMenu()
    {
        OpenProfile("2", facebookPicture: true);
        // Slot 0 holds the Facebook picture here, so the stored value is "fb" and not "0".
        Tap("Avatar0");
        Tap("SaveProfileButton");

        Assert.Equal("fb", Assert.Single(Backend.Writes)[MyPlayerData.AvatarIndexKey]);
        Assert.Same(FacebookPicture, Part<Image>("PlayerAvatar").Picture);
        Assert.Same(FacebookPicture, Game.avatarMy);
    }

    [Fact]
    public void AnEmptyName_IsNotSavedAndTheFieldSaysWhy()
    {
        OpenProfile("0");
        Part<TextInput>("ChangeName").Text = "";
        Tap("SaveProfileButton");

        // A refused save writes nothing, keeps the window open for another try and leaves the
        // current name alone.
        Assert.Empty(Backend.Writes);
        Assert.True(Shown(ProfileWindowBuilder.WindowName));
        Assert.Equal("The name is too short", TextOf("NameError"));
        Assert.True(Shown("NameError"));
        Assert.Equal("Guest123456", Game.nameMy);
    }

    [Fact]
    public void TappingTheAvatar_OpensTheProfile()
    {
        OpenMenu(1500);
        Tap("PlayerAvatar");
        Assert.True(Shown(ProfileWindowBuilder.WindowName));
    }
}
