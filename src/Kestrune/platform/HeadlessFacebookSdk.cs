using Kestrune.Engine;

namespace Kestrune.Platform;

/// <summary>
/// Facebook for hosts without it (headless runs, tests that do not use it): not configured, so it reports itself
/// not initialised and every request ends at once, on the main thread, with the same refusal.
/// </summary>
public sealed class HeadlessFacebookSdk(IMainThreadDispatcher mainThread) : IFacebookSdk
{
    public const string Refusal = "Facebook is not configured (no app id).";

    public bool Configured => false;

    public bool IsInitialized => false;

    public bool IsLoggedIn => false;

    public FacebookAccessToken? CurrentAccessToken => null;

    public void Init(Action onInit, Action<bool> onHideUnity) => mainThread.Post(onInit);

    public void ActivateApp()
    {
    }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> callback) =>
        mainThread.Post(() => callback(new FacebookLoginResult(null, false, Refusal)));

    public void GraphGet(string path, Action<FacebookGraphResult> callback) =>
        mainThread.Post(() => callback(new FacebookGraphResult(null, null, Refusal)));

    public void AppRequest(string message, IReadOnlyList<string> to, Action<FacebookAppRequestResult> callback) =>
        mainThread.Post(() => callback(new FacebookAppRequestResult(false, Refusal, "")));

    public void LogOut()
    {
    }
}
