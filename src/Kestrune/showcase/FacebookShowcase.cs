/*
 * Builds the login and friends screens with fixed data and a local IFacebookSdk in place of the
 * real one. The login views install that SDK in Services before the login scene is built, and the
 * hand-off view adds a driver that starts a login which the SDK leaves pending. The friends view
 * needs no SDK: it feeds both friend lists straight into the menu and then sets the avatars on the
 * rows this produced.
 */
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Menu;
using Kestrune.Online;
using Kestrune.Platform;
using Kestrune.Scenes;
using Kestrune.Ui;

namespace Kestrune.Showcase;

/// <summary>
/// Facebook on screen without Facebook: "FacebookLoginTest" is the login panel with the Facebook button on,
/// "FacebookHandOffTest" the same while the browser login is open, "FacebookFriendsTest" the friends screen with
/// backend friends and Facebook friends to invite. A display-only SDK stands in: its login never answers.
/// </summary>
public static class FacebookShowcase
{
    public const string Login = "FacebookLoginTest";
    public const string HandOff = "FacebookHandOffTest";
    public const string Friends = "FacebookFriendsTest";

    /// <summary>
    /// Avatar is an index into BuiltInAvatars.Pictures, here and in FacebookFriends.
    /// </summary>
    private static readonly (string Id, string Name, int Status, int Avatar)[] BackendFriends =
    [
        ("F1", "Marta", FriendStatuses.Online, 1),
        ("F2", "Kristoffersen", FriendStatuses.Offline, 4),
    ];

    private static readonly (string Id, string Name, int Avatar)[] FacebookFriends =
    [
        ("fb-1", "Ingrid Halvorsen", 2),
        ("fb-2", "Tomás", 3),
        ("fb-3", "Amara Okafor", 5),
    ];

    public static void Register(SceneManager scenes)
    {
        scenes.Register(Login, scene => BuildLogin(scene, openBrowser: false));
        scenes.Register(HandOff, scene => BuildLogin(scene, openBrowser: true));
        scenes.Register(Friends, BuildFriends);
    }

    private static void BuildLogin(Scene scene, bool openBrowser)
    {
        // The SDK and the ready mark come before the build, so the login scene finds Facebook
        // configured and the server ready when it is put together.
        Services.Facebook = new DisplaySdk();
        ServerStatus.Current.MarkReady();
        LoginSplashScene.Build(scene);
        if (openBrowser)
            scene.CreateObject("HandOffDriver").AddComponent<HandOffDriver>();
    }

    private static void BuildFriends(Scene scene)
    {
        MenuStyle.Background(scene, "Background");
        var menu = FriendsScreenBuilder.Build(scene);
        menu.friendsMenu!.SetActive(true);
        // Ids come first here, but showFriends below takes the names first. Both are plain string
        // lists, so the compiler would not notice a swap.
        menu.addPlayFabFriends([.. BackendFriends.Select(f => f.Id)], [.. BackendFriends.Select(f => f.Name)], []);
        foreach (var friend in BackendFriends)
            menu.updateFriendStatus(friend.Status, friend.Id);
        // The third list has one empty string per friend, keeping it as long as the other two.
        menu.showFriends([.. FacebookFriends.Select(f => f.Name)], [.. FacebookFriends.Select(f => f.Id)], [.. FacebookFriends.Select(_ => "")]);
        // Backend friends first, then Facebook friends, the order in which the rows were added: 1,
        // 4, 2, 3, 5. Zip pairs by position, so changing the order of the two calls above would
        // give rows the wrong pictures.
        int[] avatars = [.. BackendFriends.Select(f => f.Avatar), .. FacebookFriends.Select(f => f.Avatar)];
        foreach (var (entry, avatar) in menu.friendsObjects.Zip(avatars))
        {
            // The path must exist in each row, or this throws. White leaves the picture untinted.
            var image = entry.FindChild("Avatar/FriendAvatar")!.GetComponent<Engine.UI.Image>()!;
            (image.Picture, image.Color) = (BuiltInAvatars.Pictures[avatar], Color.White);
        }
    }

    /// <summary>Presses the Facebook button once the panel is up.</summary>
    public sealed class HandOffDriver : Component
    {
        /// <summary>
        /// Done in Start rather than in BuildLogin, so the login scene is already built. Nothing
        /// happens if the manager is missing or of another type.
        /// </summary>
        protected override void Start() => (GameManager.Instance.facebookManager as FacebookManager)?.FBLoginWithoutLink();
    }

    // Configured and started; a login stays open, as while the player is still in the browser.
    private sealed class DisplaySdk : IFacebookSdk
    {
        public bool Configured => true;
        public bool IsInitialized { get; private set; }
        public bool IsLoggedIn => false;
        public FacebookAccessToken? CurrentAccessToken => null;

        /// <summary>
        /// The flag is set before the callback, so code run by onInit already sees an initialised
        /// SDK. The callback runs at once, within the call, and onHideUnity is never used.
        /// </summary>
        public void Init(Action onInit, Action<bool> onHideUnity)
        {
            IsInitialized = true;
            onInit();
        }

        public void ActivateApp() { }
        /// <summary>
        /// The callback is dropped on purpose: with no result, the login stays open and the
        /// hand-off view stays on screen.
        /// </summary>
        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> callback) { }
        /// <summary>
        /// Answers immediately with no data, only a text, so a caller is not left waiting as it is
        /// with the login.
        /// </summary>
        public void GraphGet(string path, Action<FacebookGraphResult> callback) => callback(new FacebookGraphResult(null, null, "display only"));
        public void AppRequest(string message, IReadOnlyList<string> to, Action<FacebookAppRequestResult> callback) =>
            callback(new FacebookAppRequestResult(true, null, ""));
        public void LogOut() { }
    }
}
