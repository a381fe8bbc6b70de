/*
 * Delivers room events to the account manager with no match on the table and checks the game
 * manager, the room and the scene loads. The constructor resets the shared game manager and
 * installs the fakes first, then adds the manager and runs a frame so that it is listening before
 * a test delivers anything.
 */
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Online;
using Kestrune.Platform;
using Kestrune.Tests.Core;

namespace Kestrune.Tests.Match;

/// <summary>The room events the persistent account manager handles, in any scene.</summary>
[Collection(SharedStateCollection.Name)]
public sealed class AccountManagerEventsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FakeRoom _room = new("A7", "C3");
    private int _gameSceneLoads;

    public AccountManagerEventsTests()
    {
        GameManager.ResetInstanceForTests();
        RecordingBackend.Install();
        Services.Room = _room;
        // Replaces the real game scene by a counter, so a load is seen without building the table.
        _host.Engine.Scenes.Register("GameScene", _ => _gameSceneLoads++);
        _host.Engine.CreateObject(PlayFabManager.ObjectName).AddComponent<PlayFabManager>();
        _host.RunFrames();
    }

    [Fact]
    public void Ready_reports_count_even_before_the_game_scene_exists()
    {
        _room.Deliver(EnumPhoton.ReadyToPlay, 0, "C3");
        _room.Deliver(EnumPhoton.ReadyToPlay, "anything", "C3");
        // Both reports raise the count, whatever their content, but the sender's id is kept once.
        Assert.Equal(3, GameManager.Instance.readyPlayersCount);
        Assert.Equal(["C3"], GameManager.Instance.readyPlayerIds);
        Assert.Contains("Received event: 179 Sender ID: 2", _host.Log.Lines);
    }

    [Theory]
    [InlineData(EnumPhoton.StartGame)]
    [InlineData(EnumPhoton.BeginPrivateGame)]
    public void A_start_loads_the_game_scene_once(EnumPhoton start)
    {
        _room.Deliver(start, null, "C3");
        // A repeated start must not load the scene again.
        _room.Deliver(start, null, "C3");
        _host.RunFrames(2);
        Assert.Equal(1, _gameSceneLoads);
        Assert.Equal("GameScene", GameManager.Instance.GameScene);
        Assert.True(GameManager.Instance.gameSceneStarted);
    }

    [Fact]
    public void Bots_are_loaded_on_another_clients_request_only()
    {
        // Sent under the local player's own actor number, so it is ignored and Open stays unset;
        // the same event from C3 closes the room.
        _room.Deliver((byte)EnumPhoton.StartWithBots, null, _room.LocalPlayer!.ActorNumber);
        Assert.Null(_room.Open);
        _room.Deliver(EnumPhoton.StartWithBots, null, "C3");
        Assert.False(_room.Open);
    }

    public void Dispose()
    {
        _host.Dispose();
        MatchTable.LeaveNoContextBehind();
    }
}
