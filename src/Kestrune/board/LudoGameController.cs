using System.Collections;
using System.Numerics;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Board;

/// <summary>
/// The board controller of the game scene: turns a die value into the legal moves, lets the local player choose or
/// chooses itself (single moves, bots), counts sixes in a row, plays the bot seats from the room's bot script, and
/// keeps the boards of all devices in step through the three board events. Registered as the game's
/// <see cref="IMiniGame"/> when it wakes.
/// </summary>
public sealed partial class LudoGameController : Component, IMiniGame, IRoomCallbacks
{
    /// <summary>Seconds between the board deciding that a turn is over and passing it.</summary>
    public const float FinishTurnDelay = 1.0f;

    /// <summary>The dice on the board; entry 0 is the local player's.</summary>
    public GameObject[] dice = [];
    public GameObject? GameGui;
    public IMatchController? gUIController;
    public GameObject[] Pawns1 = [];
    public GameObject[] Pawns2 = [];
    public GameObject[] Pawns3 = [];
    public GameObject[] Pawns4 = [];
    public GameObject? gameBoard;
    public GameObject? gameBoardScaler;
    public int steps;
    public bool nextShotPossible;
    public int SixStepsCount;
    public int botCounter;
    public List<LudoPawnController> botPawns = [];

    /// <summary>Carries the board events; set in the scene (the room service in a match). Null sends nothing.</summary>
    public IBoardEventChannel? roomEvents;

    private static GameManager Game => GameManager.Instance;

    public void setMyTurn()
    {
        SixStepsCount = 0;
        Game.diceShot = false;
        Die(dice[0])?.EnableShot();
    }

    public void setOpponentTurn()
    {
        SixStepsCount = 0;
        Game.diceShot = false;
        Die(dice[0])?.DisableShot();
        Unhighlight();
    }

    public void CheckShot() => throw new NotImplementedException("The Ludo board has no shot to check.");

    public void Unhighlight()
    {
        foreach (var pawn in AllPawns())
        {
            pawn.Highlight(false);
        }
    }

    public void sendFinishTurnWithDelay() => gUIController?.SendFinishTurn();

    /// <summary>Offers the moves for the die value the current seat has thrown, or makes the only one.</summary>
    public void HighlightPawnsToMove(int player, int steps)
    {
        _ = player;
        botPawns = [];
        gUIController?.restartTimer();
        this.steps = steps;
        var sixes = SixesRule.Apply(steps, SixStepsCount);
        nextShotPossible = sixes.NextShotPossible;
        SixStepsCount = sixes.SixStepsCount;
        if (sixes.TurnLost)
        {
            Invoke(nameof(sendFinishTurnWithDelay), FinishTurnDelay);
            return;
        }

        var seat = Game.currentPlayer!;
        LudoPawnController? last = null;
        foreach (var pawn in Pawns(seat))
        {
            if (pawn.CheckIfCanMove(steps))
            {
                botPawns.Add(pawn);
                last = pawn;
            }
        }

        if (last == null)
        {
            Log.Write("game controller call finish turn");
            gUIController?.PauseTimers();
            Invoke(nameof(sendFinishTurnWithDelay), FinishTurnDelay);
        }
        else if (botPawns.Count == 2 && last.pawnInJoint != null)
        {
            // The two movable pawns are one joint: command it on the partner so the main pawn walks (and lands) first.
            var partner = last.mainInJoint ? last.pawnInJoint : last;
            if (!seat.isBot)
            {
                partner.MakeMove();
            }
            else
            {
                Log.Write(partner == last ? "AAA" : "BBB");
                StartCoroutine(movePawn(partner, false));
            }
        }
        else if (botPawns.Count == 1)
        {
            if (!seat.isBot)
            {
                last.MakeMove();
            }
            else
            {
                StartCoroutine(movePawn(last, false));
            }
        }
        else if (seat.isBot)
        {
            var scores = botPawns.Select(p => p.GetMoveScore(steps)).ToList();
            StartCoroutine(movePawn(botPawns[BotRules.Choose(scores)], true));
        }
    }

    public void SendBoardEvent(EnumGame code, string content) => roomEvents?.RaiseEvent((byte)code, content);

    /// <summary>The four pawns of a seat, in the order of its pawn array.</summary>
    public static IEnumerable<LudoPawnController> Pawns(PlayerObject seat) =>
        (seat.pawns ?? []).Select(p => p.GetComponent<LudoPawnController>()).OfType<LudoPawnController>();

    protected override void Awake()
    {
        Game.miniGame = this;
        roomEvents?.AddListener(this);
    }

    protected override void Start()
    {
        if (gameBoard != null && gameBoardScaler != null && gameBoard.Width > 0)
        {
            gameBoard.Scale = Vector2.One * (gameBoardScaler.Width / gameBoard.Width);
        }

        gUIController ??= GameGui?.Components.OfType<IMatchController>().FirstOrDefault();
    }

    protected override void OnDestroy() => roomEvents?.RemoveListener(this);

    private static GameDiceController? Die(GameObject? die) => die?.GetComponent<GameDiceController>();

    private IEnumerable<LudoPawnController> AllPawns() =>
        new[] { Pawns1, Pawns2, Pawns3, Pawns4 }.SelectMany(a => a)
            .Select(p => p.GetComponent<LudoPawnController>()).OfType<LudoPawnController>();
}
