using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Net.Facebook;
using Kestrune.Platform;

namespace Kestrune.Desktop.Platform;

/// <summary>
/// The desktop's Facebook: the SDK with the deployment's app id and addresses, logins in the system browser
/// (<see cref="UrlOpener"/>), the token in the credential store the server connection set up, and the window's
/// focus fed in every frame so the game shows again when the player comes back from the browser.
/// </summary>
public sealed class DesktopFacebook : IDisposable
{
    private readonly GameEngine _engine;
    private readonly HttpClient _http = new();
    private readonly FacebookSdk _sdk;
    private readonly Func<bool> _focused;

    private DesktopFacebook(GameEngine engine, Func<bool> focused, FacebookSdkSettings settings, Func<string, bool> openBrowser)
    {
        _engine = engine;
        _focused = focused;
        var main = engine.MainThread;
        // A named scene runs without the server connection, and so without its credential store: the token then lives for this run.
        var credentials = Services.Has<ICredentialStore>() ? Services.Credentials : new HeadlessCredentialStore();
        _sdk = new FacebookSdk(settings, _http, main, credentials, openBrowser, line => main.Post(() => Log.Write(line)));
        engine.FrameEnded += FeedFocus;
    }

    /// <summary>
    /// Sets <see cref="Services.Facebook"/>; <paramref name="focused"/> tells whether the game window has focus. The
    /// deployment's settings and the system browser unless given (tests give a stand-in's).
    /// </summary>
    public static DesktopFacebook Install(GameEngine engine, Func<bool> focused, FacebookSdkSettings? settings = null, Func<string, bool>? openBrowser = null)
    {
        var deployment = DeploymentSettings.Current;
        var facebook = new DesktopFacebook(engine, focused,
            settings ?? new FacebookSdkSettings(deployment.FacebookAppId, deployment.FacebookGraphAddress, deployment.FacebookDialogAddress),
            openBrowser ?? OpenBrowser);
        Services.Facebook = facebook._sdk;
        return facebook;
    }

    private void FeedFocus() => _sdk.WindowFocusChanged(_focused());

    private static bool OpenBrowser(string url)
    {
        if (UrlOpener.TryOpen(url, out var error))
            return true;
        // The error names the opener, not the address: the address carries the login's state.
        Log.Write("Facebook: the browser could not be opened: " + error?.Split(':')[0]);
        return false;
    }

    public void Dispose()
    {
        _engine.FrameEnded -= FeedFocus;
        _sdk.Dispose();
        _http.Dispose();
    }
}
