/*
 * Builds the fixture that online tests derive from. The constructor fills the static services with
 * twins and registers the scenes; a test then calls CreateManager or OpenMenu before it touches
 * the manager. From there it drives everything by hand, emitting room callbacks, answering backend
 * calls and advancing the host, which Dispose ends.
 */
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Online;
using Kestrune.Platform;
using Kestrune.Scenes;

namespace Kestrune.Tests.Online;

/// <summary>
/// A headless game with the service twins installed in its own context, the three scenes registered (the menu
/// holding the waiting screen) and the account manager created as the login scene does.
/// </summary>
public abstract class OnlineTest : IDisposable
{
    protected OnlineTest(bool loginTokens = false)
    {
        // The host is made before any service is set, since the twins are installed in its
        // context. Room and Credentials already exist here, because property initializers run
        // before the constructor body.
        Host = new HeadlessHost();
        (var backend, Backend) = ScriptedBackend.Create(loginTokens);
        Services.Backend = backend;
        Services.Room = Room;
        (var chat, Chat) = RecordingChat.Create();
        Services.Chat = chat;
        Services.Credentials = Credentials;
        Services.Facebook = new HeadlessFacebookSdk(Host.Engine.MainThread);
        var scenes = Host.Engine.Scenes;
        scenes.Register(PlayFabManager.LoginSceneName, _ => { });
        // The builder runs when the menu scene loads, so Waiting stays null until then.
        scenes.Register(PlayFabManager.MenuSceneName, scene => Waiting = WaitingScreenBuilder.Build(scene));
        scenes.Register("GameScene", _ => { });
    }

    protected HeadlessHost Host { get; }
    protected FakeRoom Room { get; } = new();
    protected ScriptedBackend Backend { get; }
    protected RecordingChat Chat { get; }
    protected HeadlessCredentialStore Credentials { get; } = new();
    protected PlayFabManager Manager { get; private set; } = null!;
    protected WaitingScreenBuilder.WaitingScreen? Waiting { get; private set; }
    protected GameManager Game => GameManager.Instance;
    protected string Scene => Host.Engine.Scenes.ActiveSceneName;

    protected PlayFabManager CreateManager()
    {
        Manager = Host.Engine.CreateObject(PlayFabManager.ObjectName).AddComponent<PlayFabManager>();
        Host.RunFrames();
        return Manager;
    }

    /// <summary>Opens the menu with its waiting screen and the manager, as after a login.</summary>
    protected ControlAvatars OpenMenu(MyGameType type = MyGameType.TwoPlayer)
    {
        CreateManager();
        // EnterRoom seats the local player under NickName, so the manager must carry the same id.
        Manager.PlayFabId = Room.NickName;
        Host.Engine.Scenes.LoadScene(PlayFabManager.MenuSceneName);
        Host.RunFrames(2);
        Game.type = type;
        Game.payoutCoins = 500;
        Waiting!.Opener.MatchPlayer();
        return Waiting.Screen;
    }

    /// <summary>
    /// A key given twice makes ToDictionary throw.
    /// </summary>
    protected static Dictionary<string, UserDataRecord> Record(params (string Key, string Value)[] entries) =>
        entries.ToDictionary(e => e.Key, e => new UserDataRecord(e.Value, default, true));

    protected static readonly Dictionary<string, UserDataRecord> GuestRecord =
        Record(("LoggedType", "Guest"), ("PlayerName", "Guest123456"), ("AvatarIndex", "1"), ("TitleFirstLogin", "1"));

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
