/*
 * Checks that a refused form blames one field, moves the focus there and drops the message once
 * typing mends it. The registration rows fill all three fields, submit, and then type the fix
 * through the host as a player would. No backend registration may be sent while a field is wrong.
 * The rename dialog is held to the same rule with its own message.
 */
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Online;
using Kestrune.Platform;

namespace Kestrune.Tests.Menu;

/// <summary>A refused form says which field is wrong, and the line goes once that field is fixed by typing.</summary>
public class FieldErrorTests : MenuTest
{
    // e-mail, password, nickname, the field blamed, its message, what typed into it fixes it
    [Theory]
    [InlineData("", "secret1", "Ann", "RegisterEmail", "Enter your e-mail address", "ann@example.com")]
    [InlineData("ann@example", "secret1", "Ann", "RegisterEmail", "The e-mail address is not valid", ".com")]
    [InlineData("ann@example.com", "12345", "Ann", "RegisterPassword", "The password needs at least 6 characters", "6")]
    [InlineData("ann@example.com", "secret1", " ", "RegisterNickname", "Enter the name other players will see", "A")]
    public void RegistrationNamesTheFieldAndClearsWhenItIsFixed(string email, string password, string nickname, string field,
        string message, string fix)
    {
        OpenLogin();
        Object("IdRegisterDialog").SetActive(true);
        Host.Advance(1f);
        (Part<TextInput>("RegisterEmail").Text, Part<TextInput>("RegisterPassword").Text, Part<TextInput>("RegisterNickname").Text) =
            (email, password, nickname);
        Tap("RegisterSubmit");

        Assert.Equal(message, TextOf("RegisterInvalid"));
        Assert.True(Shown("RegisterInvalid"));
        Assert.Equal(field, Host.Engine.Input.Focused?.GameObject.Name);
        Assert.Empty(Backend.All(nameof(IGameBackend.RegisterWithEmail)));

        // No click is needed because the refusal focused the blamed field. The text is appended:
        // "ann@example" plus ".com" becomes a valid address, and "12345" plus "6" reaches the six
        // characters required.
        Host.Type(fix);
        Assert.False(Shown("RegisterInvalid"));
    }

    [Fact]
    public void TooShortNameClearsOnceANameIsTyped()
    {
        OpenMenu(1500);
        Tap("RenameButton");
        Tap("SaveButton");
        Assert.True(Shown("TooShortText"));

        // One letter is enough to hide the message, and the dialog stays open because typing does
        // not save.
        Host.Type("M");
        Assert.False(Shown("TooShortText"));
        Assert.True(Shown("RenameDialog"));
    }
}
