using Kestrune.Board;
using Kestrune.Core;
using Kestrune.Platform;

namespace Kestrune.Tests.Board;

/// <summary>
/// Two devices at one table: alice's board and bob's, two bot seats, the same bot script. Each device's player is
/// played by a tapping stand-in that throws and picks moves as a bot would; their throws and moves reach the other
/// board only as events 50 and 51 (turn passes and finishes as the turn passer's announcements), delivered a frame
/// later through the other device's main-thread queue. Both boards must hold the same positions at every throw and
/// end the game with the same placings.
/// </summary>
public class TwoBoardReplayTests : BoardTest
{
    private static readonly string[] Table = ["alice", "_BOT1", "bob", "_BOT3"];

    // rule variant, seed of the bot script and of each device's own die
    [Theory]
    [InlineData(MyGameMode.Classic, 1)]
    [InlineData(MyGameMode.Master, 3)]
    [InlineData(MyGameMode.Master, 4)]
    [InlineData(MyGameMode.Quick, 5)]
    public void Both_boards_hold_the_same_positions_after_every_move_and_the_game_ends(MyGameMode mode, int seed)
    {
        var script = BotScript.Generate(new Random(seed).NextDouble, 20f);
        var bus = new InProcessBus();
        var alice = NewBoard(mode, Table, "alice", seed * 10 + 1, script, bus.Join(1));
        var bob = NewBoard(mode, Table, "bob", seed * 10 + 2, script, bus.Join(2));
        bus.Bind(1, alice);
        bus.Bind(2, bob);
        var players = new[] { new TappingPlayer(alice), new TappingPlayer(bob) };
        alice.Host.FrameStep = bob.Host.FrameStep = 1f / 30f;
        alice.StartTurns(0);
        bob.StartTurns(0);

        const int maxFrames = 30 * 60 * 60 * 3;   // three hours of play
        int frame = 0;
        for (; frame < maxFrames && !(alice.Passer.gameOver && bob.Passer.gameOver); frame++)
        {
            alice.Host.RunFrames(1);
            bob.Host.RunFrames(1);
            foreach (var player in players)
            {
                player.Act(1f / 30f);
            }
        }

        Assert.True(frame < maxFrames, $"the game did not end: {alice.Positions()}");
        Assert.Equal(players[0].Snapshots.Count, players[1].Snapshots.Count);
        for (int i = 0; i < players[0].Snapshots.Count; i++)
        {
            Assert.True(players[0].Snapshots[i] == players[1].Snapshots[i], $"throw {i}: {players[0].Snapshots[i]} vs {players[1].Snapshots[i]}");
        }

        Assert.True(players[0].Snapshots.Count > 40, "too few throws for a whole game");
        Assert.Equal(alice.Positions(), bob.Positions());
        Assert.Equal(alice.Passer.placings, bob.Passer.placings);
        Assert.Equal(4, alice.Passer.placings.Distinct().Count());
        Assert.Empty(alice.Host.Errors);
        Assert.Empty(bob.Host.Errors);
        Assert.DoesNotContain(alice.LogLines.Concat(bob.LogLines), l => l.StartsWith("Refused", StringComparison.Ordinal));
    }

    /// <summary>Plays a board's local seat: throws once the die invites it, taps the best-rated pawn when asked to choose.</summary>
    private sealed class TappingPlayer(BoardHarness board)
    {
        private const float Reaction = 0.4f;
        private readonly bool[] _rolling = new bool[4];
        private float _waited;

        /// <summary>The board's positions each time any die starts rolling, in order.</summary>
        public List<string> Snapshots { get; } = [];

        public void Act(float dt)
        {
            for (int seat = 0; seat < board.Seats.Count; seat++)
            {
                bool rolling = board.Die(seat).diceAnim!.ActiveSelf;
                if (rolling && !_rolling[seat])
                {
                    Snapshots.Add(seat + " " + board.Positions());
                }

                _rolling[seat] = rolling;
            }

            var me = board.Seats.FindIndex(s => s.id == board.Passer.myId);
            var die = board.Die(me);
            var choices = LudoGameController.Pawns(board.Seats[me]).Where(p => p.highlight!.ActiveSelf).ToList();
            if (!die.button!.Interactable && choices.Count == 0)
            {
                _waited = 0;
                return;
            }

            _waited += dt;
            if (_waited < Reaction)
            {
                return;
            }

            _waited = 0;
            board.Host.Engine.MakeCurrent();
            if (die.button.Interactable)
            {
                die.RollDice();
            }
            else
            {
                var scores = choices.Select(p => p.GetMoveScore(board.Board.steps)).ToList();
                choices[BotRules.Choose(scores)].MakeMove();
            }
        }
    }

    /// <summary>The room between the two devices: what one raises reaches the other's main thread, in order.</summary>
    private sealed class InProcessBus
    {
        private readonly Dictionary<int, Endpoint> _endpoints = [];

        public IBoardEventChannel Join(int actor) => _endpoints[actor] = new Endpoint(this, actor);

        public void Bind(int actor, BoardHarness board) => _endpoints[actor].Board = board;

        private void Send(int from, byte code, object? content)
        {
            foreach (var (actor, endpoint) in _endpoints)
            {
                if (actor != from)
                {
                    endpoint.Board!.Host.Engine.MainThread.Post(() => endpoint.Deliver(code, content, from));
                }
            }
        }

        private sealed class Endpoint(InProcessBus bus, int actor) : IBoardEventChannel
        {
            private readonly List<IRoomCallbacks> _listeners = [];

            public BoardHarness? Board { get; set; }

            public void RaiseEvent(byte code, object? content) => bus.Send(actor, code, content);

            public void AddListener(IRoomCallbacks listener) => _listeners.Add(listener);

            public void RemoveListener(IRoomCallbacks listener) => _listeners.Remove(listener);

            public void Deliver(byte code, object? content, int sender)
            {
                foreach (var listener in _listeners.ToArray())
                {
                    listener.OnEvent(code, content, sender);
                }
            }
        }
    }
}
