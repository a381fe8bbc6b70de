using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Scenes;
using Kestrune.Tests.Core;
using Kestrune.Ui;

namespace Kestrune.Tests.Match;

/// <summary>
/// One client at a table: the real game scene on a headless host, with a room twin and a recording backend.
/// The local player is <see cref="Me"/>; opponents fill the slots as matchmaking leaves them.
/// </summary>
public sealed class MatchTable : IDisposable
{
    public const string Me = "A7";
    public const int Stake = 500;

    public MatchTable(string?[] opponents, MyGameType type = MyGameType.FourPlayer, int firstPlayer = 0,
        string[]? inRoom = null, MyGameMode mode = MyGameMode.Classic, string me = Me, Action<GameManager>? setUp = null,
        bool microphone = true)
    {
        Host = new HeadlessHost(new HeadlessOptions { RandomSeed = 7 });
        GameManager.ResetInstanceForTests();
        Backend = RecordingBackend.Install();
        Room = new FakeRoom(me, inRoom ?? opponents.OfType<string>().Where(o => !o.Contains("_BOT")).ToArray());
        Services.Room = Room;
        Voice = new HeadlessVoiceControl { MicrophoneAvailable = microphone };
        Services.Voice = Voice;
        Services.Device = new HeadlessDevice(Host.Engine.MainThread, Path.Combine(Path.GetTempPath(), "kestrune-match-tests"));

        var game = GameManager.Instance;
        game.myPlayerData = new MyPlayerData
        {
            data = new Dictionary<string, UserDataRecord>
            {
                ["Coins"] = new("5000", default, true), ["GamesPlayed"] = new("3", default, true),
                ["TotalEarnings"] = new("0", default, true), ["TwoPlayerWins"] = new("0", default, true),
                ["FourPlayerWins"] = new("0", default, true),
            },
        };
        game.nameMy = "Me";
        game.type = type;
        game.mode = mode;
        game.payoutCoins = Stake;
        game.requiredPlayers = opponents.Length + 1;
        game.firstPlayerInGame = firstPlayer;
        for (int i = 0; i < opponents.Length; i++)
        {
            game.opponentsIDs[i] = opponents[i];
            game.opponentsNames[i] = opponents[i] is { } id ? "name of " + id : null;
        }
        // The room's bot script, as joining the room leaves it.
        var random = new Kestrune.Engine.GameRandom(11);
        Kestrune.Board.BotScript.TryParse(Kestrune.Board.BotScript.Generate(() => random.Value, game.playerTime),
            out game.botDiceValues, out game.botDelays);

        setUp?.Invoke(game);
        Host.Engine.CreateObject(StaticGameVariablesController.ObjectName)
            .AddComponent<StaticGameVariablesController>();
        GameScene.Register(Host.Engine.Scenes);
        Host.Engine.Scenes.Register("MenuScene", _ => { });
        Host.Engine.Scenes.LoadScene(GameScene.Name);
        Host.RunFrames(2);
        Gui = Host.Engine.Find("GameGUIController")!.GetComponent<GameGUIController>()!;
    }

    public HeadlessHost Host { get; }
    public RecordingBackend Backend { get; }
    public FakeRoom Room { get; }
    public HeadlessVoiceControl Voice { get; }
    public GameGUIController Gui { get; }

    public static GameManager Game => GameManager.Instance;

    public string[] SeatIds => Gui.playerObjects.Select(s => s.id).ToArray();

    /// <summary>The local player's die may be thrown.</summary>
    public bool MyDieEnabled => Gui.PlayersDices[0].GetComponent<Kestrune.Board.GameDiceController>()!.arrowObject!.ActiveSelf;

    public int Seat(string id) => Gui.GetPlayerPosition(id);

    public string CurrentId => Gui.playerObjects[Gui.currentPlayerIndex].id;

    public PlayerAvatarController Frame(string id) => Gui.playerObjects[Seat(id)].AvatarObject!.GetComponent<PlayerAvatarController>()!;

    /// <summary>Other clients report ready until the wait is over.</summary>
    public void AllReady()
    {
        foreach (var seat in Gui.playerObjects.Where(s => !s.isBot && s.id != Gui.myId && !Game.readyPlayerIds.Contains(s.id)))
            Ready(seat.id);
        Host.Advance(0.2f);
    }

    /// <summary>The account manager heard <paramref name="id"/>'s ReadyToPlay.</summary>
    public static void Ready(string id)
    {
        Game.readyPlayersCount++;
        Game.readyPlayerIds.Add(id);
    }

    public int Played(Sound sound) => Host.Audio.Played.Count(p => ReferenceEquals(p.Sound, sound));

    public IReadOnlyDictionary<string, string>[] Writes => Backend.Writes.ToArray();

    public bool ResultsOpen => Gui.GameFinishWindow!.FindChild("Window")!.ActiveSelf;

    public void Dispose()
    {
        Host.Dispose();
        LeaveNoContextBehind();
    }

    /// <summary>
    /// Hands the thread back with the default context current, so a later test that sets services before making its
    /// own host does not put them into this finished one.
    /// </summary>
    public static void LeaveNoContextBehind() => EngineContext.Default.MakeCurrent();
}
