namespace Kestrune.Online;

/// <summary>
/// What the account manager needs of the Facebook manager (the login screen's controller): switching the login
/// screen to its splash, and the current Facebook access token. The Facebook manager registers itself in the shared
/// state; until it implements this, logins simply skip the panel switch and Facebook logins fail with a log line.
/// </summary>
public interface ILoginScreen
{
    /// <summary>Hides the login panel and shows the splash.</summary>
    void showLoadingCanvas();

    /// <summary>The access token of the current Facebook login, or null.</summary>
    string? FacebookAccessToken { get; }

    /// <summary>The Facebook user id of that token, or null.</summary>
    string? FacebookUserId { get; }
}
