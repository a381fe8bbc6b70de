using System.Numerics;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Board;

/// <summary>
/// One pawn: its route, its place on it, its joint, and the steps of a move (walking, landing, going back to base).
/// The decisions are <see cref="MoveRules"/> and <see cref="LandingRules"/>; this applies them and animates. Positions
/// are in the board's space: pawns and squares are children of the same board object.
/// </summary>
public sealed partial class LudoPawnController : Component, IBoardPawn
{
    public Sound? killedPawnSound;
    public Sound? inHomeSound;
    public GameObject? pawnTop;
    public GameObject? pawnTopMultiple;
    public LudoPawnController? pawnInJoint;
    public bool mainInJoint;
    public GameObject? highlight;
    public bool isOnBoard;
    public LudoGameController? ludoController;
    public LudoPathObjectController[] path = [];
    public int currentPosition = -1;
    public float singlePathSpeed = 0.13f;
    public float MoveToStartPositionSpeed = 0.25f;
    public GameObject rect = null!;
    public Vector2 initScale = Vector2.One;
    public int index;
    public bool myTurn;
    public int playerIndex;
    public Sound[] sound = [];
    public Vector2 initPosition;
    public bool canMakeJoint;
    public int currentAudioSource;

    /// <summary>The count shown over a stack of this pawn's seat, and its number.</summary>
    public GameObject? stackBadge;
    public Label? stackBadgeCount;

    private Button? _button;
    private AudioSource? _audio;
    private Vector2 _headRest;

    int IBoardPawn.Seat => playerIndex;

    int IBoardPawn.Position => currentPosition;

    IBoardPawn? IBoardPawn.Partner => pawnInJoint;

    IReadOnlyList<IBoardSquare> IBoardPawn.Route => path;

    private static GameManager Game => GameManager.Instance;

    private int HomeIndex => path.Length - 1;

    public void setPlayerIndex(int index) => playerIndex = index;

    /// <summary>Shows the tap marker; never for a bot's turn, whose pawns nobody taps.</summary>
    public void Highlight(bool active)
    {
        bool show = active && Game.currentPlayer is not { isBot: true };
        if (_button != null)
        {
            _button.Interactable = show;
        }

        highlight?.SetActive(show);
    }

    /// <summary>The legal-move test for the die value; a pawn that may move highlights itself.</summary>
    public bool CheckIfCanMove(int steps)
    {
        var seat = Game.playerObjects?[playerIndex];
        bool homeLocked = Game.needToKillOpponentToEnterHome && seat is { canEnterHome: false };
        bool can = MoveRules.CanMove(this, steps, homeLocked);
        if (can)
        {
            Highlight(true);
        }

        return can;
    }

    public int GetMoveScore(int steps) =>
        BotRules.GetMoveScore(this, steps, Game.mode, Game.currentPlayer?.canEnterHome ?? false);

    /// <summary>The local player's move of this pawn: tapped, or made for the player when it is the only one.</summary>
    public void MakeMove()
    {
        Log.Write("Make move button");
        var board = ludoController!;
        int seat = Game.playerObjects?.IndexOf(Game.currentPlayer!) ?? playerIndex;
        board.SendBoardEvent(EnumGame.PawnMove, BoardEvents.Format(new PawnMoveEvent(index, seat, board.steps)));
        Game.diceShot = true;
        SetMover(true);
        board.gUIController?.PauseTimers();
        board.Unhighlight();
        Move(board);
    }

    /// <summary>The same move for a bot, or one received from another device; it sends nothing.</summary>
    public void MakeMovePC()
    {
        var board = ludoController!;
        SetMover(false);
        board.gUIController?.PauseTimers();
        Move(board);
    }

    public void UpdatePosition(Vector2 position) => rect.LocalPosition = position;

    public void resetScale() => rect.Scale = initScale;

    /// <summary>Lays out the <paramref name="n"/> pawns of the square at <paramref name="position"/> side by side.</summary>
    public void RepositionPawns(int n, int position)
    {
        var square = path[position];
        var order = StackLayout.DrawingOrder(square.pawns, p => p.playerIndex == Game.myPlayerIndex);
        for (int k = 0; k < order.Count; k++)
        {
            var pawn = order[k];
            pawn.UpdatePosition(square.Position + new Vector2(StackLayout.OffsetX(k, n), 0));
            pawn.rect.Scale = initScale * StackLayout.ScaleFactor(n);
            pawn.rect.BringToFront();
        }

        ShowStackBadges(order);
    }

    /// <summary>Badges the square's stacks: each seat with two or more pawns here shows its count on its top pawn.</summary>
    public static void ShowStackBadges(IReadOnlyList<LudoPawnController> drawingOrder)
    {
        var counts = StackLayout.BadgeCounts(drawingOrder, p => p.playerIndex);
        for (int k = 0; k < drawingOrder.Count; k++)
        {
            drawingOrder[k].ShowStackBadge(counts[k]);
        }
    }

    /// <summary>Shows <paramref name="count"/> beside the pawn, or no badge for 0.</summary>
    public void ShowStackBadge(int count)
    {
        if (stackBadge == null)
        {
            return;
        }

        stackBadge.SetActive(count >= 2);
        if (count < 2)
        {
            return;
        }

        stackBadge.LocalPosition = rect.LocalPosition + BoardBuilder.BadgeOffset;
        stackBadge.BringToFront();
        if (stackBadgeCount != null)
        {
            stackBadgeCount.Text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    protected override void Awake()
    {
        ludoController = Engine.Find("GameSpecific")?.GetComponent<LudoGameController>();
        rect = GameObject;
        initScale = rect.Scale;
        initPosition = rect.LocalPosition;
        _headRest = pawnTop?.LocalPosition ?? Vector2.Zero;
        _audio = GetComponent<AudioSource>();
        _button = GetComponent<Button>();
        if (_button != null)
        {
            _button.Interactable = false;
            _button.OnClick.AddListener(MakeMove);
        }

        canMakeJoint = Game.mode == MyGameMode.Master;
    }

    private void Move(LudoGameController board)
    {
        if (pawnInJoint != null)
        {
            board.steps /= 2;
        }

        if (currentPosition < 0)
        {
            GoToStartPosition();
        }
        else
        {
            pawnInJoint?.MoveBySteps(board.steps);
            MoveBySteps(board.steps);
        }

        isOnBoard = true;
    }

    // Both pawns of a joint take part in the move, so both must know whose device moved them.
    private void SetMover(bool local)
    {
        myTurn = local;
        if (pawnInJoint != null)
        {
            pawnInJoint.myTurn = local;
        }
    }

    private void Play(Sound? clip) => _audio?.PlayOneShot(clip);
}
