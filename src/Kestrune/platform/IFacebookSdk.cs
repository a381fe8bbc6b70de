namespace Kestrune.Platform;

/// <summary>The signed-in Facebook user as the access token tells it: user id, granted permissions, the token itself.</summary>
public sealed record FacebookAccessToken(string UserId, string TokenString, IReadOnlyList<string> Permissions);

/// <summary>How a login dialog ended: a token when the player agreed; <see cref="Cancelled"/> when they backed out.</summary>
public sealed record FacebookLoginResult(FacebookAccessToken? AccessToken, bool Cancelled, string? Error);

/// <summary>A Graph GET answer: the raw JSON text (or null for a picture), the picture's bytes, or an error text.</summary>
public sealed record FacebookGraphResult(string? RawResult, byte[]? Picture, string? Error);

/// <summary>How an app request (an invitation to given users) ended; <see cref="RawResult"/> is the service's answer.</summary>
public sealed record FacebookAppRequestResult(bool Cancelled, string? Error, string RawResult);

/// <summary>
/// The Facebook SDK as the game uses it: start-up with a visibility callback, login with read permissions, Graph GET
/// requests and app requests. Every callback arrives on the main thread. An SDK with no app id configured reports
/// itself not initialised and refuses logins.
/// </summary>
public interface IFacebookSdk
{
    /// <summary>True when an app id is configured, so the buttons that need Facebook can be on.</summary>
    bool Configured { get; }

    bool IsInitialized { get; }

    /// <summary>
    /// Starts the SDK. <paramref name="onInit"/> runs once it is ready (or failed: check <see cref="IsInitialized"/>);
    /// <paramref name="onHideUnity"/> gets false while the SDK's own dialog (the browser) hides the game, true when
    /// the game is shown again.
    /// </summary>
    void Init(Action onInit, Action<bool> onHideUnity);

    /// <summary>Tells the service the app was opened (its install and session counts).</summary>
    void ActivateApp();

    /// <summary>A user is signed in with a token that has not been given up.</summary>
    bool IsLoggedIn { get; }

    /// <summary>The current token, kept between runs in the protected credential store; null when signed out.</summary>
    FacebookAccessToken? CurrentAccessToken { get; }

    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> callback);

    /// <summary>A Graph GET of <paramref name="path"/> (with or without a leading "/") with the current token.</summary>
    void GraphGet(string path, Action<FacebookGraphResult> callback);

    /// <summary>Sends an app request with <paramref name="message"/> to the given Facebook user ids.</summary>
    void AppRequest(string message, IReadOnlyList<string> to, Action<FacebookAppRequestResult> callback);

    /// <summary>Forgets the token here and in the credential store (switch user).</summary>
    void LogOut();
}
