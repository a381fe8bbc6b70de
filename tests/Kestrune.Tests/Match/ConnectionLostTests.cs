/*
 * Checks the connection-lost overlay on a bare headless host, without a game table. Each test
 * creates the overlay, runs frames so that it starts, and reads whether its canvas is active. The
 * host belongs to the test instance and is disposed after each test.
 */
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Tests.Core;

namespace Kestrune.Tests.Match;

[Collection(SharedStateCollection.Name)]
public sealed class ConnectionLostTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private GameEngine Engine => _host.Engine;

    public void Dispose()
    {
        _host.Dispose();
        // Follows the host's disposal, so that the finished host's context is not left current on
        // the thread.
        MatchTable.LeaveNoContextBehind();
    }

    [Fact]
    public void The_overlay_survives_scene_loads_shows_when_asked_and_closes_the_game()
    {
        var device = new HeadlessDevice(Engine.MainThread, Path.Combine(Path.GetTempPath(), "kestrune-lost-tests"));
        Services.Device = device;
        // The scene builds nothing, so an overlay found alive afterwards must be the one created
        // before the load.
        Engine.Scenes.Register("Other", _ => { });
        var overlay = ConnectionLostController.Create(Engine);
        _host.RunFrames();
        Assert.Same(overlay, GameManager.Instance.connectionLost);
        Assert.False(overlay.canvas!.ActiveSelf);

        Engine.Scenes.LoadScene("Other");
        _host.RunFrames(2);
        Assert.False(overlay.IsDestroyed);

        ((Kestrune.Core.IConnectionLostWindow)overlay).ShowConnectionLost();
        Assert.True(overlay.canvas.ActiveSelf);
        _host.Click(overlay.canvas.FindInChildren("CloseButton")!);
        Assert.True(device.QuitRequested);
    }

    [Fact]
    public void Without_any_network_the_overlay_shows_at_once()
    {
        var overlay = ConnectionLostController.Create(Engine);
        // Replaced before the first frame, so the overlay's first check already finds no network.
        overlay.networkReachable = () => false;
        _host.RunFrames();
        Assert.True(overlay.canvas!.ActiveSelf);
    }
}
