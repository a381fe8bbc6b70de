using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Online;
using Kestrune.Platform;
using Kestrune.Scenes;
using Kestrune.Tests.Online;
using Kestrune.Core;

namespace Kestrune.Tests.Menu;

/// <summary>
/// The real login and menu scenes on the headless host with the service twins: tests tap the real buttons and
/// read what the screens show.
/// </summary>
public abstract class MenuTest : OnlineTest
{
    protected MenuTest(bool loginTokens = false) : base(loginTokens)
    {
        Notifications = new HeadlessLocalNotifications(Host.Engine.Time);
        Device = new HeadlessDevice(Host.Engine.MainThread, Path.Combine(Path.GetTempPath(), "kestrune-menu-tests"));
        Services.Device = Device;
        Services.Notifications = Notifications;
        LoginSplashScene.Register(Host.Engine.Scenes);
        MenuScene.Register(Host.Engine.Scenes);
    }

    protected HeadlessDevice Device { get; }

    protected HeadlessLocalNotifications Notifications { get; }

    protected PlayFabManager AccountManager => (PlayFabManager)Game.playfabManager!;

    /// <summary>Opens the login scene as the game starts it.</summary>
    protected void OpenLogin()
    {
        Host.Engine.Scenes.LoadScene(LoginSplashScene.Name);
        Host.RunFrames(3);
    }

    /// <summary>Signs in (as the login would) with a record holding <paramref name="coins"/>, then opens the menu.</summary>
    protected void OpenMenu(int coins)
    {
        OpenLogin();
        AccountManager.PlayFabId = "acc-1";
        Game.nameMy = "Guest123456";
        Game.myPlayerData = new MyPlayerData(Record(("Coins", coins.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("PlayerName", "Guest123456"), ("AvatarIndex", "0"), ("TitleFirstLogin", "1")), true);
        Host.Engine.Scenes.LoadScene(MenuScene.Name);
        Host.RunFrames(3);
    }

    protected GameObject Object(string name) =>
        Host.Engine.Root.FindInChildren(name) ?? throw new InvalidOperationException("No " + name + " in the scene");

    /// <summary>The part <paramref name="name"/> of the window <paramref name="window"/> (names repeat across windows).</summary>
    protected GameObject In(string window, string name) =>
        Object(window).FindInChildren(name) ?? throw new InvalidOperationException("No " + name + " in " + window);

    /// <summary>Taps "Switch user" and confirms it.</summary>
    protected void SwitchUserConfirmed()
    {
        Tap("SwitchUserButton");
        Host.Advance(1f);
        Host.Click(In("SwitchUserDialog", "ConfirmButton"));
        Host.RunFrames(2);
    }

    protected bool Shown(string name) => Host.Engine.Root.FindInChildren(name) is { ActiveInHierarchy: true };

    protected T Part<T>(string name) where T : Component => Object(name).GetComponent<T>()!;

    protected string TextOf(string name) => Part<Label>(name).Text;

    protected void Tap(string name)
    {
        Host.Click(Object(name));
        Host.RunFrames(2);
    }
}
