using System.Globalization;
using AssemblyCSharp;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Menu;

/// <summary>The start of the login scene: the coins of a new account on each login button, then the login panel or the splash.</summary>
public sealed class StartScriptController : Component
{
    public Label? facebookCoinsText, guestCoinsText;
    public GameObject? loginCanvas, splashCanvas, menuCanvas;

    protected override void Start()
    {
        if (facebookCoinsText is not null)
            facebookCoinsText.Text = StaticStrings.initCoinsCountFacebook.ToString(CultureInfo.InvariantCulture);
        if (guestCoinsText is not null)
            guestCoinsText.Text = StaticStrings.initCoinsCountGuest.ToString(CultureInfo.InvariantCulture);
        // A stored login is repeated behind the splash; without one the player chooses.
        var stored = PlayerPrefs.HasKey(LocalSettingsKeys.LoggedType);
        splashCanvas?.SetActive(stored);
        loginCanvas?.SetActive(!stored);
    }

    /// <summary>Shows the menu panel.</summary>
    public void HideAllElements() => menuCanvas?.SetActive(true);
}
