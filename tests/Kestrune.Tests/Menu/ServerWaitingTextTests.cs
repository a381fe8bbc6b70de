using Kestrune.Menu;
using Kestrune.Scenes;

namespace Kestrune.Tests.Menu;

public class ServerWaitingTextTests : MenuTest
{
    [Fact]
    public void TheLoginPanelSaysWhatTheHostIsWaitingFor()
    {
        // The desktop asks a remote server whether it is one of ours before the buttons go live.
        ServerStatus.Current.MarkStarting("Connecting to the game server…");
        OpenLogin();

        Assert.Equal("Connecting to the game server…", TextOf("ServerStatus"));
        Assert.False(Host.CanClick(Object(LoginSplashScene.GuestButtonName)));
    }
}
