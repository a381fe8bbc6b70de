using System.Numerics;
using Kestrune.Board.Art;
using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Board;

/// <summary>The objects of a built board, per screen position (0 to 3) where they come in fours.</summary>
public sealed class BoardParts
{
    public required LudoGameController Controller { get; init; }

    /// <summary>The area the board is scaled to fit (the board controller's <c>gameBoardScaler</c>).</summary>
    public required GameObject Area { get; init; }

    /// <summary>The board: picture, lock signs, squares and pawns (the controller's <c>gameBoard</c>).</summary>
    public required GameObject Board { get; init; }

    /// <summary>The board picture alone, which the match turns to move the colours (its <c>ludoBoard</c>).</summary>
    public required GameObject Picture { get; init; }

    public required GameObject[][] Pawns { get; init; }

    public required GameObject[] Dice { get; init; }

    public required GameObject[] DiceBackgrounds { get; init; }

    public required GameObject[] HomeLocks { get; init; }

    /// <summary>The seat-coloured images of each position's pawns: single heads, then joint heads.</summary>
    public required GameObject[][] PawnColours { get; init; }

    public required GameObject[][] PawnColoursMultiple { get; init; }

    public required LudoPathObjectController[] Squares { get; init; }
}

/// <summary>
/// Builds the board of the game scene: the scaled board with its picture, invisible squares, lock signs and sixteen
/// pawns, and a die beside each base. Squares and pawns share one parent, so pawns move in board units.
/// </summary>
public static class BoardBuilder
{
    /// <summary>
    /// Board units per cell of the 15×15 grid. Pawns sharing a square stand a fixed 20 units apart in all, so the cell
    /// is sized for that spread to read clearly; the board is scaled to its area anyway.
    /// </summary>
    public const float Cell = 26f;

    public const float PawnSize = Cell * 1.21f;

    /// <summary>How far a pawn's head stands above its square's centre, in pawn sizes.</summary>
    public const float HeadRaise = 0.12f;

    /// <summary>The count badge of a stack: its size, and where it sits from the pawn's centre (beside the head).</summary>
    public const float BadgeSize = Cell * 0.6f;
    public static readonly Vector2 BadgeOffset = new(PawnSize * 0.36f, -PawnSize * 0.3f);

    /// <summary>
    /// The highest a pawn reaches above its square's centre, in the middle of a hop: the drawn head's top, lifted and
    /// enlarged as a hop does. The board's rim above the top row is sized to hold it.
    /// </summary>
    public static float PawnReach =>
        LudoPawnController.HopEnlargement * PawnSize * (PieceArt.HeadTopAboveCentre + HeadRaise + LudoPawnController.HopLift);
    public const float DieSize = 112f;
    public static readonly Vector2 AreaCentre = new(960, 540);
    public const float AreaSize = 1016f;

    /// <summary>Builds the board into <paramref name="scene"/>; <paramref name="gameGui"/> carries the match controller.</summary>
    public static BoardParts Build(Scene scene, GameObject? gameGui)
    {
        var assets = BoardAssets.Instance;
        var layout = BoardLayout.Standard;
        float side = BoardArt.SizeCells * Cell;

        var controllerObject = scene.CreateObject("GameSpecific");
        var controller = controllerObject.AddComponent<LudoGameController>();
        var area = scene.CreateObject("BoardArea").Place(AreaCentre, new Vector2(AreaSize), anchor: Vector2.Zero);
        var board = Child(area, "GameBoard", new Vector2(side));
        var picture = Child(board, "BoardPicture", new Vector2(side));
        Picture(picture, assets.Board);
        var locks = Child(board, "HomeLocks", new Vector2(side));
        var pieces = Child(board, "Pieces", new Vector2(side));

        var squares = layout.Squares.Select(site =>
        {
            var square = Child(pieces, "Square " + site.Id, new Vector2(Cell), OnBoard(site.X, site.Y));
            Picture(square, assets.HighlightRing); // a marker for building; hidden when the square starts
            var controllerOfSquare = square.AddComponent<LudoPathObjectController>();
            controllerOfSquare.isProtectedPlace = site.IsProtected;
            return controllerOfSquare;
        }).ToArray();

        var pawns = new GameObject[BoardLayout.PositionCount][];
        var colours = new GameObject[BoardLayout.PositionCount][];
        var coloursMultiple = new GameObject[BoardLayout.PositionCount][];
        var dice = new GameObject[BoardLayout.PositionCount];
        var plates = new GameObject[BoardLayout.PositionCount];
        var homeLocks = new GameObject[BoardLayout.PositionCount];
        for (int position = 0; position < BoardLayout.PositionCount; position++)
        {
            var route = layout.Route(position).Select(id => squares[id]).ToArray();
            var slots = BoardLayout.BaseSlots(position);
            pawns[position] = new GameObject[slots.Length];
            colours[position] = new GameObject[slots.Length];
            coloursMultiple[position] = new GameObject[slots.Length];
            for (int i = 0; i < slots.Length; i++)
            {
                (pawns[position][i], colours[position][i], coloursMultiple[position][i]) =
                    BuildPawn(pieces, position, i, OnBoard(slots[i].X, slots[i].Y), route, controller);
            }

            var column = layout.Squares[layout.Route(position)[BoardLayout.HomeStretchStart + 2]];
            homeLocks[position] = Child(locks, "Lock " + position, new Vector2(Cell * 0.95f), OnBoard(column.X, column.Y));
            Picture(homeLocks[position], assets.Lock);
            homeLocks[position].SetActive(false);
            (dice[position], plates[position]) = BuildDie(scene, position, controllerObject);
        }

        controller.dice = dice;
        controller.GameGui = gameGui;
        controller.Pawns1 = pawns[0];
        controller.Pawns2 = pawns[1];
        controller.Pawns3 = pawns[2];
        controller.Pawns4 = pawns[3];
        controller.gameBoard = board;
        controller.gameBoardScaler = area;
        return new BoardParts
        {
            Controller = controller, Area = area, Board = board, Picture = picture, Pawns = pawns, Dice = dice,
            DiceBackgrounds = plates, HomeLocks = homeLocks, PawnColours = colours, PawnColoursMultiple = coloursMultiple,
            Squares = squares,
        };
    }

    /// <summary>Where a cell-unit point of the layout lies on the board, from its centre.</summary>
    public static Vector2 OnBoard(float x, float y) => new((x - 7.5f) * Cell, (y - 7.5f) * Cell);

    /// <summary>Canvas centre of the die of a screen position: outside the board, beside its base.</summary>
    public static Vector2 DieCentre(int position)
    {
        var (bx, by) = BoardLayout.BaseCentre(position);
        float sideX = bx < 7.5f ? -1 : 1;
        float scale = AreaSize / (BoardArt.SizeCells * Cell);
        return new Vector2(AreaCentre.X + sideX * (AreaSize / 2 + DieSize * 0.95f), AreaCentre.Y + (by - 7.5f) * Cell * scale);
    }

    private static (GameObject Pawn, GameObject Colour, GameObject ColourMultiple) BuildPawn(
        GameObject pieces, int position, int index, Vector2 slot, LudoPathObjectController[] route, LudoGameController board)
    {
        var assets = BoardAssets.Instance;
        var pawn = Child(pieces, $"Pawn {position}.{index}", new Vector2(PawnSize), slot);
        var highlight = Child(pawn, "Highlight", new Vector2(PawnSize * 1.45f), new Vector2(0, PawnSize * 0.2f));
        Picture(highlight, assets.HighlightRing);
        highlight.AddComponent<PulseMarker>();
        highlight.SetActive(false);

        GameObject Head(string name, Dictionary<PieceArt.Layer, Picture> layers, out GameObject body)
        {
            var head = Child(pawn, name, new Vector2(PawnSize), new Vector2(0, -PawnSize * HeadRaise));
            body = null!;
            foreach (var (layer, layerPicture) in layers)
            {
                var part = Child(head, layer.ToString(), new Vector2(PawnSize));
                Picture(part, layerPicture);
                if (layer == PieceArt.Layer.Body)
                {
                    body = part;
                }
            }

            return head;
        }

        var single = Head("Single", assets.SinglePawn, out var colour);
        var joint = Head("Joint", assets.JointPawn, out var colourMultiple);
        joint.SetActive(false);

        pawn.AddComponent<Button>();
        pawn.AddComponent<AudioSource>();
        var controller = pawn.AddComponent<LudoPawnController>();
        controller.index = index;
        controller.path = route;
        controller.highlight = highlight;
        controller.pawnTop = single;
        controller.pawnTopMultiple = joint;
        controller.sound = assets.Steps;
        controller.killedPawnSound = assets.Capture;
        controller.inHomeSound = assets.Home;
        controller.ludoController = board;
        BuildBadge(pieces, controller, position, index);
        return (pawn, colour, colourMultiple);
    }

    // A sibling of the pawns rather than a child, so that it is drawn over the neighbouring pawns of a crowded square.
    private static void BuildBadge(GameObject pieces, LudoPawnController pawn, int position, int index)
    {
        var badge = Child(pieces, $"Badge {position}.{index}", new Vector2(BadgeSize));
        var disc = badge.AddComponent<Image>();
        disc.Shape = ShapeKind.Ellipse;
        disc.Color = new Color(32, 36, 58);
        disc.BorderColor = Color.White;
        disc.BorderWidth = BadgeSize * 0.1f;
        disc.RaycastTarget = false;
        var number = Child(badge, "Count", new Vector2(BadgeSize)).AddComponent<Label>();
        number.FontSize = BadgeSize * 0.72f;
        number.Weight = FontWeight.ExtraBold;
        number.Color = Color.White;
        badge.SetActive(false);
        pawn.stackBadge = badge;
        pawn.stackBadgeCount = number;
    }

    private static (GameObject Die, GameObject Plate) BuildDie(Scene scene, int position, GameObject board)
    {
        var assets = BoardAssets.Instance;
        var die = scene.CreateObject("Dice " + position).Place(DieCentre(position), new Vector2(DieSize), anchor: Vector2.Zero);
        var plate = Child(die, "Plate", new Vector2(DieSize * 1.38f));
        Picture(plate, assets.Plate);
        var face = Child(die, "Face", new Vector2(DieSize));
        Picture(face, assets.Faces[5]);
        var roll = Child(die, "Roll", new Vector2(DieSize));
        Picture(roll, assets.Faces[0]);
        var shade = Child(die, "Shade", new Vector2(DieSize * 1.38f));
        Picture(shade, assets.Shade);
        var arrow = Child(die, "Arrow", new Vector2(DieSize * 0.6f), new Vector2(0, -DieSize * 1.05f));
        Picture(arrow, assets.Arrow);
        arrow.AddComponent<PulseMarker>().bob = 8f;
        arrow.SetActive(false);

        var finish = roll.AddComponent<DiceController2>();
        finish.mainDice = die;
        roll.AddComponent<Animator>().AddState(GameDiceController.RollState, RollMotion(assets.Faces), onEnd: finish.FinishAnim);
        roll.SetActive(false);

        die.AddComponent<Button>();
        die.AddComponent<AudioSource>();
        var controller = die.AddComponent<GameDiceController>();
        controller.diceValueSprites = assets.Faces;
        controller.arrowObject = arrow;
        controller.diceValueObject = face;
        controller.diceAnim = roll;
        controller.isMyDice = position == 0;
        controller.LudoController = board;
        controller.notInteractable = shade;
        controller.rollSound = assets.DiceRoll;
        return (die, plate);
    }

    /// <summary>The die tumbles: faces flicker while it spins twice and jumps.</summary>
    private static Motion RollMotion(Picture[] faces)
    {
        int[] order = [2, 5, 1, 4, 6, 3, 5, 2, 6, 1, 4];
        const float frame = 0.06f;
        float duration = order.Length * frame;
        return Anim.Parallel(
            Anim.Frames(order.Select(v => faces[v - 1]).ToArray(), frame),
            Anim.Rotate(720f, duration, Ease.OutCubic, from: 0f),
            Anim.Sequence(Anim.Scale(1.3f, duration / 2, Ease.OutQuad, from: 1f), Anim.Scale(1f, duration / 2, Ease.OutBounce)));
    }

    private static GameObject Child(GameObject parent, string name, Vector2 size, Vector2? at = null)
    {
        var child = new GameObject(name, parent) { Size = size, LocalPosition = at ?? Vector2.Zero };
        return child;
    }

    private static void Picture(GameObject target, Picture picture)
    {
        var image = target.AddComponent<Image>();
        image.Picture = picture;
        image.RaycastTarget = false;
    }
}
