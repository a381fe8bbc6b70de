using System.Collections;
using AssemblyCSharp;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Match;

// Sharing a result: a screenshot of the table with a line of text, or a link on Facebook.
public sealed partial class GameGUIController
{
    public const string ShareSubject = "Subject goes here";

    /// <summary>The app's page in the Android store, which every share points to.</summary>
    public static string StoreAddress => "https://play.google.com/store/apps/details?id=" + StaticStrings.AndroidPackageName;

    public static string ShareMessage => StaticStrings.ShareScreenShotText + " " + StoreAddress;

    public void ShareScreenShot() => StartCoroutine(TakeScreenshotAndShare(ShareMessage));

    private IEnumerator TakeScreenshotAndShare(string message)
    {
        yield return Wait.EndOfFrame;
        Services.Device.CaptureScreen(png => ShareCapturedScreen(png, message));
    }

    private void ShareCapturedScreen(byte[] png, string message)
    {
        string path;
        try
        {
            // The name is ours, never the player's, so the file cannot land outside the cache folder.
            path = System.IO.Path.Combine(Services.Device.TemporaryCachePath, ScreenshotName);
            System.IO.File.WriteAllBytes(path, png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("Screenshot not saved: " + e.Message);
            return;
        }
        Log.Write(path);
        Services.Share.ShareFile(path, ShareSubject, message,
            result => Log.Write("Share result: " + result.Outcome + ", selected app: " + result.ChosenApp));
    }

    /// <summary>A link share on Facebook, for players signed in with it; a share that goes through pays its reward.</summary>
    public void FacebookShare()
    {
        if (PlayerPrefs.GetString("LoggedType", "") != "Facebook")
            return;
        if (!Services.Has<IFacebookSdk>() || Services.Facebook is not IFacebookLinkShare share)
        {
            Log.Write("ShareLink Error: this Facebook SDK cannot share links");
            return;
        }
        share.ShareLink(new Uri(StoreAddress), StaticStrings.facebookShareLinkTitle, "", null, OnFacebookShared);
    }

    // A post id only says the share went through with more detail: it pays like any other successful share.
    private static void OnFacebookShared(FacebookShareResult result)
    {
        if (result.Cancelled || !string.IsNullOrEmpty(result.Error))
        {
            Log.Write("ShareLink Error: " + result.Error);
            return;
        }
        if (!string.IsNullOrEmpty(result.PostId))
            Log.Write(result.PostId);
        GameManager.Instance.playfabManager?.addCoinsRequest(StaticStrings.rewardCoinsForShareViaFacebook);
        Log.Write("ShareLink success!");
    }
}
