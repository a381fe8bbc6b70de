using AssemblyCSharp;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Platform;
using Kestrune.Ui;

namespace Kestrune.Online;

// Creation, start and teardown of the persistent account manager.
public partial class PlayFabManager : Component, IRoomCallbacks, IChatCallbacks, IAccountManager
{
    /// <summary>The name the login scene gives the manager's object; other screens find it by this name.</summary>
    public const string ObjectName = "PlayFabManager";

    /// <summary>The Facebook manager's object (the login screen's controller), found by name at start.</summary>
    public GameObject? fbManager;

    /// <summary>The friends screen, taken from the shared state at start.</summary>
    public object? facebookFriendsMenu;

    /// <summary>The built-in avatar pictures that "AvatarIndex" indexes.</summary>
    public IReadOnlyList<Picture> avatarSprites = BuiltInAvatars.Pictures;

    // Scene references held for the login and menu screens; the behaviour here does not read them.
    public GameObject? menuCanvas, MatchPlayersCanvas, splashCanvas, playerAvatar, playerName, backButtonMatchPlayers, fbButton;

    private bool _listening;

    protected override void Awake()
    {
        Log.Write("Playfab awake");
        // The title id is the backend client's configuration; the room events reach the manager as a room listener.
        Services.Room.AddCallbackTarget(this);
        _listening = true;
        GameObject.DontDestroyOnLoad(GameObject);
        // The desktop has no runtime microphone permission to ask for.
    }

    protected override void Start()
    {
        Log.Write("Playfab start");
        Services.Room.SetKeepAliveTime(StaticStrings.photonDisconnectTimeoutLong);
        var game = GameManager.Instance;
        game.playfabManager = this;
        fbManager = Engine.Find("FacebookManager");
        facebookFriendsMenu = game.facebookFriendsMenu;
    }

    // The chat client delivers its traffic through the main-thread queue, so there is nothing to service per frame.

    protected override void OnDestroy()
    {
        if (!_listening)
            return;
        _listening = false;
        // A destroyed manager must not react to the disconnects its own teardown causes.
        Services.Room.RemoveCallbackTarget(this);
        if (chatClient is not null)
            chatClient.RemoveCallbackTarget(this);
        if (ReferenceEquals(GameManager.Instance.playfabManager, this))
            GameManager.Instance.playfabManager = null;
    }

    /// <summary>Destroys the manager's object at once.</summary>
    public void destroy() => GameObject.Destroy(GameObject);

    /// <summary>The Android device id; the desktop has none.</summary>
    public string androidUnique() => "";

    /// <summary>Generic sink of failed backend calls.</summary>
    public void OnPlayFabError(BackendError error) => Log.Write("Playfab Error: " + error.ErrorMessage);

    private static ILoginScreen? LoginScreen => GameManager.Instance.facebookManager as ILoginScreen;
}
