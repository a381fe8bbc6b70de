/*
 * Plays the bot demo without a display until the game ends, then checks the places, the banner and
 * the restart with another variant.
 */
using Kestrune.Board;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Scenes;
using Kestrune.Showcase;

namespace Kestrune.Tests.Board;

public class BoardDemoSceneTests : BoardTest
{
    [Fact]
    public void The_demo_plays_a_whole_game_of_bots_then_starts_the_next_variant()
    {
        // The fixed step and seed keep the run from depending on real time or chance.
        using var host = new HeadlessHost(new HeadlessOptions { FrameStep = 1f / 30f, RandomSeed = 7 });
        host.Engine.Scenes.Register(BoardDemoScene.Name, BoardDemoScene.Build);
        host.Engine.Scenes.LoadScene(BoardDemoScene.Name);
        host.RunFrames(2);
        var game = GameManager.Instance;
        var mode = game.mode;
        var director = host.Engine.Find("BoardDemoDirector")!.GetComponent<BoardDemoDirector>()!;

        Assert.True(host.RunUntil(() => director.passer!.gameOver, 3 * 3600), "the demo game did not end");
        Assert.Equal(4, director.passer!.placings.Distinct().Count());
        Assert.True(director.banner!.ActiveSelf);
        Assert.Contains("1st", director.bannerText!.Text);

        host.Advance(BoardDemoDirector.RestartDelay + 0.5f);
        // The old mode was saved before the restart, and the manager and director are looked up
        // again, since the earlier references belong to the finished game.
        Assert.NotEqual(mode, GameManager.Instance.mode);
        Assert.False(host.Engine.Find("BoardDemoDirector")!.GetComponent<BoardDemoDirector>()!.passer!.gameOver);
        Assert.Empty(host.Errors);
    }
}
