using Kestrune.Engine;
using Kestrune.Showcase;

namespace Kestrune.Tests.Menu;

/// <summary>The showcase scenes of the questions and notices open with their window shown and nothing failing.</summary>
public class FeedbackShowcaseTests
{
    // scene, the window it shows
    [Theory]
    [InlineData("LeaveMatchConfirm", "LeaveMatchDialog")]
    [InlineData("TurnLostNotice", "TurnLostBanner")]
    [InlineData("SwitchUserConfirm", "SwitchUserDialog")]
    [InlineData("WaitingJoinFailed", "FailedToJoinRoomWindow")]
    [InlineData("WaitingLeaving", "StatusText")]
    public void EachShowsItsWindow(string scene, string window)
    {
        using var host = new HeadlessHost();
        FeedbackShowcase.Register(host.Engine.Scenes);
        host.Engine.Scenes.LoadScene(scene);
        host.RunFrames(3);

        Assert.True(host.Engine.Root.FindInChildren(window)?.ActiveInHierarchy, window + " is not shown");
        Assert.Empty(host.Errors);
    }
}
