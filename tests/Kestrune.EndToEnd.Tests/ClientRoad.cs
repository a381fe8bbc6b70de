using Kestrune.Engine;
using Kestrune.Online;
using Kestrune.Scenes;

namespace Kestrune.EndToEnd.Tests;

/// <summary>Which scenes a client has, and so which road it takes to a match.</summary>
public enum ClientRoad
{
    /// <summary>The real game scene, entered straight from a seated room; the menu is a blank stand-in.</summary>
    Match,

    /// <summary>The account manager's road: the login scene, the menu with its waiting screen; the game scene is a stand-in.</summary>
    Account,

    /// <summary>The account road with the real menu (its screens and dialogs) and the real game scene.</summary>
    Menu,

    /// <summary>The menu road entered through the real login scene (its panel, the Facebook manager, the stored sign-in).</summary>
    Login,
}

public static class ClientRoads
{
    /// <summary>Registers the road's scenes and loads its first one; the waiting screen, when the menu builds one, goes to <paramref name="waiting"/>.</summary>
    public static void Register(this ClientRoad road, SceneManager scenes, Action<WaitingScreenBuilder.WaitingScreen> waiting)
    {
        if (road == ClientRoad.Match)
        {
            GameScene.Register(scenes);
            scenes.Register(PlayFabManager.MenuSceneName, _ => { });
            return;
        }
        if (road == ClientRoad.Login)
            LoginSplashScene.Register(scenes);
        else
            scenes.Register(PlayFabManager.LoginSceneName,
                scene => scene.CreateObject(PlayFabManager.ObjectName).AddComponent<PlayFabManager>());
        if (road is ClientRoad.Menu or ClientRoad.Login)
        {
            scenes.Register(PlayFabManager.MenuSceneName, scene =>
            {
                MenuScene.Build(scene);
                var panel = scene.Find(WaitingScreenBuilder.PanelName)!;
                waiting(new WaitingScreenBuilder.WaitingScreen(panel.GetComponent<SetMyData>()!, panel.GetComponent<ControlAvatars>()!));
            });
            GameScene.Register(scenes);
        }
        else
        {
            scenes.Register(PlayFabManager.MenuSceneName, scene => waiting(WaitingScreenBuilder.Build(scene)));
            scenes.Register(GameScene.Name, scene => scene.CreateObject("Board"));
        }
        scenes.LoadScene(PlayFabManager.LoginSceneName);
    }
}
