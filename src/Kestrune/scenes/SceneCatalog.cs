using Kestrune.Engine;
using Kestrune.Showcase;

namespace Kestrune.Scenes;

/// <summary>Every scene the game knows, registered in one place so each host offers the same set.</summary>
public static class SceneCatalog
{
    /// <summary>The scenes a player walks through: title, login, menu and the match.</summary>
    public static void RegisterGame(SceneManager scenes)
    {
        scenes.Register(StartupScene.SceneName, StartupScene.Build);
        LoginSplashScene.Register(scenes);
        MenuScene.Register(scenes);
        GameScene.Register(scenes);
    }

    /// <summary>Scenes for watching and checking parts of the game on their own (`--scene NAME`).</summary>
    public static void RegisterShowcases(SceneManager scenes)
    {
        scenes.Register(BoardDemoScene.Name, BoardDemoScene.Build);
        MatchDemoScene.Register(scenes);
        WaitingScreenBuilder.RegisterTestScene(scenes);
    }
}
