/*
 * Holds one on/off flag per placement and maps an ad location to its flag;
 * AdMobObjectController.ShowAd checks it before counting an attempt, and AdsController.loadAd
 * checks it again.
 */
using Kestrune.Core;

namespace Kestrune.Ads;

/// <summary>Which placements may show an ad; all on unless the scene says otherwise.</summary>
public sealed class AdsSwitches
{
    public bool ShowAdOnMenuScene = true;
    public bool ShowAdOnGameOver = true;
    public bool ShowAdOnLevelFinish = true;
    public bool ShowAdOnPause = true;
    public bool ShowAdOnFacebookFriends = true;
    public bool ShowAdOnGameFinishWindow = true;
    public bool ShowAdOnStoreWindow = true;
    public bool ShowAdOnGamePropertiesWindow = true;

    /// <summary>
    /// A location without an arm of its own counts as on, so a new AdLocation value is let through
    /// until it gets a flag and an arm here.
    /// </summary>
    public bool IsOn(AdLocation location) => location switch
    {
        AdLocation.GameStart => ShowAdOnMenuScene,
        AdLocation.GameOver => ShowAdOnGameOver,
        AdLocation.LevelComplete => ShowAdOnLevelFinish,
        AdLocation.Pause => ShowAdOnPause,
        AdLocation.FacebookFriends => ShowAdOnFacebookFriends,
        AdLocation.GameFinishWindow => ShowAdOnGameFinishWindow,
        AdLocation.StoreWindow => ShowAdOnStoreWindow,
        AdLocation.GamePropertiesWindow => ShowAdOnGamePropertiesWindow,
        _ => true,
    };
}
