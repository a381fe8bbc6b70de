using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Online;
using Kestrune.Platform;

namespace Kestrune.Menu;

// The player's Facebook name and picture, then the backend sign-in (or link) with the token.
public sealed partial class FacebookManager
{
    public void callApiToGetName() => Sdk?.GraphGet(FacebookGraphAnswers.NamePath, APICallbackName);

    /// <summary>
    /// Takes the name, then asks for the picture: the backend step that follows the picture writes the name into a
    /// new account, so the name must be in before it starts.
    /// </summary>
    public void APICallbackName(FacebookGraphResult result)
    {
        if (IsDestroyed)
            return;
        var game = GameManager.Instance;
        if (result.Error is { Length: > 0 } error)
            Log.Write("Error retreiving name: " + error);
        else if (FacebookGraphAnswers.Name(result.RawResult) is { } fetched)
        {
            game.nameMy = name = fetched;
            Log.Write("My name " + fetched);
        }
        getMyProfilePicture(game.facebookIDMy);
    }

    public void getMyProfilePicture(string? userID) => Sdk?.GraphGet(FacebookGraphAnswers.PicturePath, MyPictureCallback);

    private void MyPictureCallback(FacebookGraphResult result)
    {
        if (IsDestroyed)
            return;
        if (result.Error is { Length: > 0 } error)
        {
            // The sign-in goes on without the picture: stopping here would leave the player on the splash.
            Log.Write("Error retreiving image: " + error);
            SignInToBackend();
            return;
        }
        var game = GameManager.Instance;
        game.avatarMyUrl = FacebookGraphAnswers.PictureUrl(result.RawResult);
        Log.Write("My avatar " + game.avatarMyUrl);
        if (game.avatarMyUrl is { Length: > 0 } url && Services.Has<IDevice>())
            Services.Device.GetPicture(url, TakeMyPicture, failure => Log.Write("My avatar not loaded: " + failure));
        SignInToBackend();
    }

    private void TakeMyPicture(Picture picture)
    {
        var game = GameManager.Instance;
        game.avatarMy = game.facebookAvatar = sprite = picture;
    }

    private void SignInToBackend()
    {
        if (Backend is not { } backend)
            return;
        if (GameManager.Instance.LinkFbAccount)
            backend.LinkFacebookAccount();
        else
            backend.LoginWithFacebook();
    }

    /// <summary>The 92 × 92 picture of <paramref name="userID"/> becomes the own avatar, then the backend Facebook sign-in runs.</summary>
    public void getOpponentProfilePicture(string userID) =>
        Sdk?.GraphGet(FacebookGraphAnswers.SquarePicturePath(userID), result =>
        {
            if (IsDestroyed || result.Picture is not { } bytes || Picture.FromImageBytes(bytes, "facebook-" + userID) is not { } picture)
                return;
            GameManager.Instance.avatarMy = picture;
            Backend?.LoginWithFacebook();
        });
}
