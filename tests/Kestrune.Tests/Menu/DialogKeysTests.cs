/*
 * Drives the front screens by keyboard alone on the headless host. Open activates a window and
 * runs two frames, the tests then press keys through Host, and FocusedName reads back which object
 * the engine's input holds. An empty name stands for no focus, so windows without fields fit the
 * same rows as the forms.
 */
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Menu;

namespace Kestrune.Tests.Menu;

/// <summary>Every window of the front screens answers the keyboard: focus on open, Tab, Enter, Esc.</summary>
public class DialogKeysTests : MenuTest
{
    // window, the field focused on open ("" none), the field Tab reaches, the button Enter presses
    [Theory]
    [InlineData("IdLoginDialog", "LoginEmail", "LoginPassword", "LoginButton")]
    [InlineData("IdRegisterDialog", "RegisterEmail", "RegisterPassword", "RegisterSubmit")]
    [InlineData("ForgetPasswordDialog", "ResetEmail", "ResetEmail", "ResetSubmit")]
    [InlineData("RenameDialog", "InputNewName", "InputNewName", "SaveButton")]
    [InlineData("NotEnoughCoinsDialog", "", "", "OkButton")]
    [InlineData("RateWindow", "", "", "RateButton")]
    [InlineData("GameConfigurationScreen", "", "", "PlayButton")]
    [InlineData("SwitchUserDialog", "", "", "ConfirmButton")]
    public void DialogsFocusTabConfirmAndClose(string window, string first, string next, string main)
    {
        // Windows whose names start with "Id" or "Forget" are opened on the login scene, the
        // others on the menu.
        if (window.StartsWith("Id", StringComparison.Ordinal) || window.StartsWith("Forget", StringComparison.Ordinal))
            OpenLogin();
        else
            OpenMenu(coins: 100);
        Open(window);
        Assert.Equal(first, FocusedName());
        Host.Press(Key.Tab);
        Assert.Equal(next, FocusedName());
        Host.Press(Key.BackTab);
        Assert.Equal(first, FocusedName());

        Host.Press(Key.Escape);
        Assert.False(Shown(window));

        // Escape has just closed the window, so it must be opened again before Enter can reach its
        // button.
        Open(window);
        var pressed = 0;
        // The counter is added beside the button's own listeners; exactly 1 means Enter neither
        // missed the button nor pressed it twice.
        In(window, main).GetComponent<Button>()!.OnClick.AddListener(() => pressed++);
        Host.Press(Key.Enter);
        Assert.Equal(1, pressed);
    }

    [Fact]
    public void TabStaysInsideTheShownWindow()
    {
        OpenMenu(coins: 100);
        Open("RenameDialog");
        Host.Press(Key.Tab);
        // With a single field, Tab wraps back to it; a second press would expose focus escaping to
        // the menu behind.
        Host.Press(Key.Tab);

        Assert.Equal("InputNewName", FocusedName());
    }

    private void Open(string window)
    {
        Object(window).SetActive(true);
        Host.RunFrames(2);
    }

    private string FocusedName() => Host.Engine.Input.Focused?.GameObject.Name ?? "";
}
