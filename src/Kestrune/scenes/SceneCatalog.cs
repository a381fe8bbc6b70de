using Kestrune.Engine;

namespace Kestrune.Scenes;

/// <summary>The scenes a player walks through (title, login, menu and the match), registered in one place so each host
/// offers the same set; the showcases register apart (Kestrune.Showcase).</summary>
public static class SceneCatalog
{
    public static void RegisterGame(SceneManager scenes)
    {
        scenes.Register(StartupScene.SceneName, StartupScene.Build);
        LoginSplashScene.Register(scenes);
        MenuScene.Register(scenes);
        GameScene.Register(scenes);
    }
}
