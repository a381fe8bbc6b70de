using Kestrune.Board;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Platform;
using Kestrune.Showcase;

namespace Kestrune.Tests.Board;

/// <summary>
/// One device's board on its own headless host: the board built as the game scene builds it, four seats (seat n at
/// the position n places after the local seat), a <see cref="DemoTurnPasser"/> serving the match controller's calls,
/// and a position set from a position string (see <see cref="Place"/>). Seats are A to D, seat indices 0 to 3.
/// </summary>
public sealed class BoardHarness : IDisposable
{
    public const string SceneName = "BoardTest";

    public BoardHarness(MyGameMode mode, string[] ids, string? myId = null, int seed = 1, string? botScript = null, IBoardEventChannel? channel = null)
    {
        Host = new HeadlessHost(new HeadlessOptions { RandomSeed = seed });
        // Human seats ask the backend for their records; the board never waits for them.
        Kestrune.Tests.Core.RecordingBackend.Install();
        Recorder = channel as RecordingChannel;
        Game.mode = mode;
        Game.needToKillOpponentToEnterHome = mode != MyGameMode.Classic;
        BotScript.TryParse(botScript ?? BotScript.Generate(() => Host.Engine.Random.Value, Game.playerTime), out var dice, out var delays);
        Game.botDiceValues = dice;
        Game.botDelays = delays;
        Host.Engine.Scenes.Register(SceneName, scene =>
        {
            var gui = scene.CreateObject("GameGUIController");
            Passer = gui.AddComponent<DemoTurnPasser>();
            Passer.myId = myId;
            Passer.roomEvents = channel;
            Parts = BoardBuilder.Build(scene, gui);
            Parts.Controller.roomEvents = channel;
            Seats = ids.Select(id => new PlayerObject(id, id, null)).ToList();
            Game.playerObjects = Seats;
            Game.myPlayerIndex = Math.Max(0, Seats.FindIndex(s => s.id == myId));
            Game.currentPlayer = Seats[0];
            BoardSeating.Bind(Parts, Seats, Game.myPlayerIndex, 0, Game.needToKillOpponentToEnterHome);
        });
        Host.Engine.Scenes.LoadScene(SceneName);
        Host.RunFrames(2); // the scene is built at the end of the first frame and starts in the second
    }

    public HeadlessHost Host { get; }

    /// <summary>The channel the board raises its events on, when the test gave it a recording one.</summary>
    public RecordingChannel? Recorder { get; private set; }

    public BoardParts Parts { get; private set; } = null!;

    public DemoTurnPasser Passer { get; private set; } = null!;

    public List<PlayerObject> Seats { get; private set; } = null!;

    public LudoGameController Board => Parts.Controller;

    public GameManager Game
    {
        get
        {
            Host.Engine.MakeCurrent();
            return GameManager.Instance;
        }
    }

    public LudoPawnController Pawn(int seat, int index) => Seats[seat].pawns![index].GetComponent<LudoPawnController>()!;

    public LudoPawnController Pawn(string name) => Pawn(name[0] - 'A', name[1] - '0');

    public GameDiceController Die(int seat) => Seats[seat].dice!.GetComponent<GameDiceController>()!;

    /// <summary>
    /// Sets a position, pawns in order of arrival: "A20" puts seat A's next pawn at index 20 of its route, "B@A20" a
    /// pawn of B on the square at A's index 20, "A-" leaves one in base, a trailing "*" makes a joint with the pawn of
    /// the token before (the later one leads). Pawns are taken in seat order and named like "A0", "B1".
    /// </summary>
    public void Place(string position)
    {
        Host.Engine.MakeCurrent();
        var used = new int[Seats.Count];
        LudoPawnController? previous = null;
        var touched = new HashSet<LudoPathObjectController>();
        foreach (var token in position.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int seat = token[0] - 'A';
            var pawn = Pawn(seat, used[seat]++);
            string where = token.TrimEnd('*')[1..];
            if (where != "-")
            {
                var square = where.StartsWith('@')
                    ? Pawn(where[1] - 'A', 0).path[int.Parse(where[2..])]
                    : pawn.path[int.Parse(where)];
                pawn.currentPosition = Array.IndexOf(pawn.path, square);
                Assert.True(pawn.currentPosition >= 0, token + ": not on the seat's route");
                pawn.isOnBoard = true;
                square.AddPawn(pawn);
                touched.Add(square);
            }

            if (token.EndsWith('*'))
            {
                pawn.pawnInJoint = previous;
                pawn.mainInJoint = true;
                previous!.pawnInJoint = pawn;
                pawn.pawnTop!.SetActive(false);
                pawn.pawnTopMultiple!.SetActive(true);
                previous.pawnTop!.SetActive(false);
                previous.pawnTopMultiple!.SetActive(true);
            }

            previous = pawn;
        }

        foreach (var square in touched)
        {
            square.pawns[0].RepositionPawns(square.pawns.Count, Array.IndexOf(square.pawns[0].path, square));
        }
    }

    /// <summary>The die value <paramref name="value"/> shown for <paramref name="seat"/>'s turn, as the die hands it over.</summary>
    public void Throw(int seat, int value)
    {
        Game.currentPlayer = Seats[seat];
        Passer.currentPlayerIndex = seat;
        Board.HighlightPawnsToMove(1, value);
    }

    public void Advance(float seconds) => Host.Advance(seconds);

    /// <summary>Starts the turns at <paramref name="first"/>, on this board's game state (test code runs between frames).</summary>
    public void StartTurns(int first)
    {
        Host.Engine.MakeCurrent();
        Passer.StartTurns(first);
    }

    /// <summary>Every pawn's route index, seat by seat: "A:-1,-1,5,56 B:...".</summary>
    public string Positions() => string.Join(" ", Seats.Select((s, i) =>
        (char)('A' + i) + ":" + string.Join(",", LudoGameController.Pawns(s).Select(p => p.currentPosition))));

    /// <summary>Checks pawns' route indices given as "A0=23 B1=-1".</summary>
    public void AssertPositions(string expected)
    {
        foreach (var item in expected.Split(' '))
        {
            Assert.Equal(int.Parse(item[3..], System.Globalization.CultureInfo.InvariantCulture), Pawn(item[..2]).currentPosition);
        }
    }

    public bool Moving() => Seats.SelectMany(LudoGameController.Pawns).Any(p => p.IsWalking);

    public IEnumerable<string> LogLines => Host.Log.Lines;

    public void Dispose() => Host.Dispose();
}

/// <summary>Records what a board raises and lets a test hand it events.</summary>
public sealed class RecordingChannel : IBoardEventChannel
{
    public List<(byte Code, object? Content)> Raised { get; } = [];

    public List<IRoomCallbacks> Listeners { get; } = [];

    public void RaiseEvent(byte code, object? content) => Raised.Add((code, content));

    public void AddListener(IRoomCallbacks listener) => Listeners.Add(listener);

    public void RemoveListener(IRoomCallbacks listener) => Listeners.Remove(listener);

    public void Deliver(byte code, object? content, int sender = 2)
    {
        foreach (var listener in Listeners.ToArray())
        {
            listener.OnEvent(code, content, sender);
        }
    }
}
