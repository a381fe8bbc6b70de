using Kestrune.Core;
using Kestrune.Engine;

namespace Kestrune.Ads;

/// <summary>
/// Every placement request comes here first. On the attempt numbers the house-ads server names it shows the maker's
/// own picture instead of a network ad; otherwise the request goes to the mediation.
/// </summary>
public sealed class AdMobObjectController(IHouseAdHost host, AdsController? adControl)
{
    /// <summary>A plain 8 x 8 picture is what a missing file downloads as; it is never shown.</summary>
    private const int PlaceholderSize = 8;

    public string APIMainURL = "";
    public string APIUrl = "";
    public string AndroidCallerID = "android";

    // The other platforms' caller ids; only the Android one is sent.
    public string IOSCallerID = "ios";
    public string WPCallerID = "wp";
    public bool AdShowed = true;
    public bool myGame;
    public bool loadedAdmob;
    public int showAttempts;
    public IReadOnlyList<string> frames = [];
    public IReadOnlyList<int> adsShowed = [];
    public string storeAppID = "";
    public Picture? www_image;
    public bool canPushButtons = true;
    public bool isVisible;
    public float volume;

    /// <summary>This app's own store identifier: its own picture is never advertised to it.</summary>
    public string ownAppID = "";

    /// <summary>Set whenever a house ad has been shown in this process.</summary>
    public static bool houseAdDisplayed
    {
        get => EngineContext.Current.Get<Displayed>() is not null;
        set => EngineContext.Current.Set(value ? new Displayed() : null);
    }

    private sealed class Displayed;

    public void Init()
    {
        APIUrl = APIMainURL + "/default.php?";
        AdsManager.adsScript = this;
        if (houseAdDisplayed || !AdShowed || APIMainURL.Length == 0)
            return;
        host.After(2.0f, () => host.GetText(HouseAdData.RequestUrl(APIMainURL, AndroidCallerID), OnAnswer, _ => { }));
    }

    private void OnAnswer(string response)
    {
        if (HouseAdData.Parse(response) is not { } data)
            return;
        storeAppID = data.storeAppID;
        frames = data.frames;
        adsShowed = data.adsShowed;
        host.GetPicture(data.PictureUrl(APIMainURL, host.Orientation), picture => www_image = picture, _ => www_image = null);
    }

    private bool PictureGood => www_image is { } picture && !(picture.Width == PlaceholderSize && picture.Height == PlaceholderSize);

    public void ShowAd(AdLocation location)
    {
        if (!loadedAdmob)
            return;
        if (adControl is not null && !adControl.switches.IsOn(location))
            return;
        showAttempts++;
        if (adsShowed.Contains(showAttempts) && !myGame && PictureGood)
            ShowHouseAd();
        else
            adControl?.loadAd(location);
    }

    private void ShowHouseAd()
    {
        host.ShowPanel(www_image!, closeAd, openAppStore, backKey);
        houseAdDisplayed = true;
        canPushButtons = false;
        host.After(2.0f, enableButtons);
        host.FullScreen = false;
        volume = host.Volume;
        host.Volume = 0;
        isVisible = true;
    }

    public void enableButtons() => canPushButtons = true;

    /// <summary>The close button: only once the buttons are enabled.</summary>
    public void closeAd()
    {
        if (canPushButtons)
            backKey();
    }

    /// <summary>The back key closes the panel at once.</summary>
    public void backKey()
    {
        if (!isVisible)
            return;
        host.HidePanel();
        host.FullScreen = true;
        host.Volume = volume;
        isVisible = false;
    }

    public void openAppStore()
    {
        if (!canPushButtons)
            return;
        Log.Write("Open store!!");
        host.OpenUrl("market://details?id=" + storeAppID);
    }

    /// <summary>An extra trigger: the third call on and every one after shows the house ad when it leads with attempt 1.</summary>
    public void LoadHouse()
    {
        var tries = LocalPrefs.HouseTryLoad;
        if (tries <= 1)
        {
            PlayerPrefs.SetInt(LocalSettingsKeys.HouseTryLoad, tries + 1);
            return;
        }
        if (adsShowed.Count > 0 && adsShowed[0] == 1 && PictureGood && storeAppID != ownAppID)
            ShowHouseAd();
    }
}
