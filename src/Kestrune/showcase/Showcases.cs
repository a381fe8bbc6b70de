/*
 * Gives the scene manager the showcase scenes in a single call, so that each can be opened by its
 * name.
 */
using Kestrune.Engine;
using Kestrune.Scenes;

namespace Kestrune.Showcase;

/// <summary>Scenes for watching and checking parts of the game on their own (`--scene NAME`).</summary>
public static class Showcases
{
    public static void Register(SceneManager scenes)
    {
        // This demo exposes just a name and a build method, so the pair is registered here; the
        // classes below take the manager and add their own names.
        scenes.Register(BoardDemoScene.Name, BoardDemoScene.Build);
        MatchDemoScene.Register(scenes);
        MatchSocialScene.Register(scenes);
        MatchStacksScene.Register(scenes);
        WaitingScreenBuilder.RegisterTestScene(scenes);
        MenuSettingsScene.Register(scenes);
        ShopShowcase.Register(scenes);
        PrivateTableScenes.Register(scenes);
        FriendsScreenScene.Register(scenes);
        FortuneWheelShowcase.Register(scenes);
        FeedbackShowcase.Register(scenes);
        RewardVideoShowcase.Register(scenes);
        AdsShowcase.Register(scenes);
        FacebookShowcase.Register(scenes);
    }
}
