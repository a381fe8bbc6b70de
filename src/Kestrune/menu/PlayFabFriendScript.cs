using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Menu;

/// <summary>One backend friend's entry on the friends screen: whose it is and where its status shows.</summary>
public sealed class PlayFabFriendScript : Component
{
    public string playfabID = "";

    /// <summary>The whole name; the label may show it cut.</summary>
    public string friendName = "";
    public Image? statusIndicator;
    public Label? statusIndicatorText;
}
