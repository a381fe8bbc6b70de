using Kestrune.Desktop.Platform;
using Kestrune.Engine;
using Kestrune.Net.Facebook;
using Kestrune.Platform;
using Kestrune.StandIn;

namespace Kestrune.Server.Tests.Facebook;

/// <summary>The desktop's Facebook on a game's frames: the window's focus reaches the SDK every frame.</summary>
public sealed class DesktopFacebookTests(StandInFixture fixture) : IClassFixture<StandInFixture>
{
    [Fact]
    public async Task ComingBackToTheWindowShowsTheGameWhileTheDialogStillWaits()
    {
        using var host = new HeadlessHost();
        host.Engine.MakeCurrent();
        using var browser = new ScriptedBrowser();
        browser.Then(BrowserChoice.Close);
        var focused = true;
        var standIn = fixture.StandIn;
        using var facebook = DesktopFacebook.Install(host.Engine, () => focused,
            new FacebookSdkSettings(FacebookStandIn.AppId, standIn.BaseAddress, standIn.BaseAddress), browser.Open);
        var shown = new List<bool>();
        FacebookLoginResult? login = null;
        Services.Facebook.Init(() => { }, shown.Add);
        Services.Facebook.LogInWithReadPermissions(["public_profile"], result => login = result);
        Assert.True(await host.RunUntilAsync(() => browser.Visits.Count == 1 && shown.Count == 1, maxSeconds: 30));

        // Still focused (the browser opened behind the window): nothing changes; away and back: shown again.
        host.RunFrames(2);
        focused = false;
        host.RunFrames(2);
        Assert.Equal([false], shown);
        focused = true;
        host.RunFrames(2);

        Assert.Equal([false, true], shown);
        Assert.Null(login);
        Assert.True(((FacebookSdk)Services.Facebook).DialogOpen);
    }
}
