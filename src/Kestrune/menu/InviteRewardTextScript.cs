/*
 * Builds the "Earn N coins" caption from the shared reward value when the component starts.
 */
using System.Globalization;
using AssemblyCSharp;
using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Menu;

/// <summary>Writes the friend-invitation reward on its label once.</summary>
public sealed class InviteRewardTextScript : Component
{
    protected override void Start()
    {
        // An object without a Label is skipped; the number's format ignores the device's culture.
        if (GameObject.GetComponent<Label>() is { } label)
            label.Text = "Earn " + StaticStrings.rewardCoinsForFriendInvite.ToString(CultureInfo.InvariantCulture) + " coins";
    }
}
