using Kestrune.Engine.UI;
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
        Assert.Equal(MenuStyle.Muted, Part<Label>("ServerStatus").Color);
        Assert.False(Host.CanClick(Object(LoginSplashScene.GuestButtonName)));

        // A failure is the line the player must act on: it stands out from the quiet waiting text.
        ServerStatus.Current.MarkFailed("The address http://example.test/ is not a Kestrune server. Check the server address.");
        Host.RunFrames();
        Assert.Equal(MenuStyle.Warning, Part<Label>("ServerStatus").Color);
        Assert.False(Host.CanClick(Object(LoginSplashScene.GuestButtonName)));
    }
}
