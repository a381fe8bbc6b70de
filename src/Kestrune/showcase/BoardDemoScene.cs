/*
 * Sets up a game between four bots in the shared GameManager, builds the board and the screen
 * round it, and connects both to a BoardDemoDirector. Build first picks the rules, since the board
 * binding, the captions and the director all read them, then creates the seats before the cards
 * that show them. From there the director runs the demo: it starts the turns through the passer,
 * refreshes the cards and, some time after the result, loads the scene again by Name. The count
 * that picks the variant is kept in the engine's context, not in the scene, so it outlives that
 * reload.
 */
using System.Numerics;
using Kestrune.Board;
using Kestrune.Board.Art;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Match;

namespace Kestrune.Showcase;

/// <summary>
/// "BoardDemo": four bots play a whole game on the board at normal speed, so the rules can be watched; each new game
/// takes the next rule variant (Classic, Master, Quick). No room service and no match controller: a
/// <see cref="DemoTurnPasser"/> passes the turns.
/// </summary>
public static class BoardDemoScene
{
    /// <summary>
    /// The director loads the next game by this name, so it has to match the name the scene is
    /// registered under.
    /// </summary>
    public const string Name = "BoardDemo";

    /// <summary>
    /// SeatCard derives the card's distance from the die and the places of its parts from this
    /// size.
    /// </summary>
    private static readonly Vector2 CardSize = new(250, 96);

    /// <summary>
    /// Played in this order; VariantNotes is read with the same index, so the two arrays must stay
    /// in step.
    /// </summary>
    private static readonly MyGameMode[] Variants = [MyGameMode.Classic, MyGameMode.Master, MyGameMode.Quick];

    private static readonly string[] VariantNotes =
    [
        "Classic rules: a six brings a pawn out, captures send pawns home, pairs are safe.",
        "Master rules: capture first to open your home column; two pawns form a blockade that moves at half the die.",
        "Quick rules: capture first to open your home column; the first pawn home wins the seat its place.",
    ];

    public static void Build(Scene scene)
    {
        // The count runs 0, 1, 2, 3 and the remainder gives variants 0, 1, 2, 0, so an engine's
        // first demo is Classic and its fourth is Classic again.
        var engine = scene.Engine;
        var game = GameManager.Instance;
        int variant = engine.Context.GetOrCreate(() => new GamesShown()).Next() % Variants.Length;
        game.mode = Variants[variant];
        game.type = MyGameType.FourPlayer;
        game.requiredPlayers = 4;
        // Only Classic lets a pawn home without a capture; the same flag goes to BoardSeating.Bind
        // below.
        game.needToKillOpponentToEnterHome = game.mode != MyGameMode.Classic;
        // The bots' dice and delays are generated as a script from the engine's random source and
        // parsed straight back into the two lists the game keeps.
        BotScript.TryParse(BotScript.Generate(() => engine.Random.Value, game.playerTime), out var dice, out var delays);
        game.botDiceValues = dice;
        game.botDelays = delays;
        game.firstPlayerInGame = engine.Random.Range(0, 4);

        Backdrop(scene);
        // The passer, its turn sound and the board share this one object, which is also handed to
        // BoardBuilder. The passer gets no roomEvents and no myId, so it announces nothing and
        // treats no seat as the local player's.
        var turnObject = scene.CreateObject("GameGUIController");
        var passer = turnObject.AddComponent<DemoTurnPasser>();
        var myTurn = turnObject.AddComponent<AudioSource>();
        myTurn.Clip = BoardAssets.Instance.MyTurn;
        passer.myTurnSource = myTurn;
        var parts = BoardBuilder.Build(scene, turnObject);

        // The ids run from _BOT0 to _BOT3, one per seat index; the random number only varies the
        // shown name.
        var seats = Enumerable.Range(0, 4)
            .Select(k => new PlayerObject("Guest" + engine.Random.Range(100000, 999999), "_BOT" + k, null)).ToList();
        game.playerObjects = seats;
        game.myPlayerIndex = 0;
        game.currentPlayer = seats[game.firstPlayerInGame];
        // The same value goes to Bind and to SeatColors.ForPosition, which keeps each card's
        // colour in line with the seating on the board.
        int colourTurn = engine.Random.Range(0, 4);
        var positions = BoardSeating.Bind(parts, seats, 0, colourTurn, game.needToKillOpponentToEnterHome);

        // The director waits StartDelay before it starts the turns, so everything assigned below
        // is in place by then.
        var director = scene.CreateObject("BoardDemoDirector").AddComponent<BoardDemoDirector>();
        director.passer = passer;
        director.sceneName = Name;
        passer.onGameOver = director.ShowResult;
        // Both arrays need one entry per seat: the director's loop is bounded by statusLabels but
        // indexes cardFrames as well.
        director.cardFrames = new GameObject[seats.Count];
        director.statusLabels = new Label[seats.Count];
        for (int seat = 0; seat < seats.Count; seat++)
        {
            (director.cardFrames[seat], director.statusLabels[seat]) =
                SeatCard(scene, seats[seat].name, positions[seat], SeatColors.ForPosition(positions[seat], colourTurn));
        }

        Text(scene, "Title", "Kestrune", new Vector2(40, 22), new Vector2(420, 60), 48, FontWeight.ExtraBold, HorizontalAlign.Left);
        Text(scene, "Subtitle", "Board demo · " + game.mode + " rules", new Vector2(40, 74), new Vector2(420, 34), 24,
            FontWeight.Bold, HorizontalAlign.Left).Color = new Color(255, 214, 90);
        // Word wrap and top alignment let the longer notes run on to further lines downwards from
        // under the subtitle.
        var note = Text(scene, "Rules", VariantNotes[variant], new Vector2(40, 108), new Vector2(400, 60), 18,
            FontWeight.Regular, HorizontalAlign.Left);
        note.WordWrap = true;
        note.VerticalAlign = VerticalAlign.Top;
        note.Color = new Color(220, 226, 240);
        (director.banner, director.bannerText) = Banner(scene);
        // Visible from the start, because the director begins fast-forwarded; it hides the note
        // when it sets the time scale back to 1.
        var opening = Text(scene, "Opening", "Fast-forwarding the opening until pawns are out…", new Vector2(40, 1016),
            new Vector2(400, 30), 18, FontWeight.Bold, HorizontalAlign.Left);
        opening.Color = new Color(255, 214, 90);
        director.openingNote = opening.GameObject;
    }

    /// <summary>
    /// Paints a small 192 by 108 picture and stretches it over the whole canvas, which is enough
    /// for a soft gradient. The colour depends on the distance from the centre: a corner is about
    /// 110 away (the root of 96² + 54²), so the blend reaches its end just there.
    /// </summary>
    private static void Backdrop(Scene scene)
    {
        var canvas = new PixelCanvas(192, 108);
        var centre = new Vector2(96, 54);
        canvas.Fill(_ => -1f, p => Paint.Mix(Paint.Rgb(36, 52, 92), Paint.Rgb(12, 16, 34), Math.Clamp(Vector2.Distance(p, centre) / 110f, 0, 1)));
        var backdrop = scene.CreateObject("Backdrop").Place(GameEngine.CanvasSize / 2, GameEngine.CanvasSize, anchor: Vector2.Zero);
        var image = backdrop.AddComponent<Image>();
        image.Picture = Picture.FromPixels(canvas.Width, canvas.Height, canvas.ToRgba(), "demo backdrop");
        image.RaycastTarget = false;
    }

    private static (GameObject Frame, Label Status) SeatCard(Scene scene, string name, int position, Color colour)
    {
        // Beside the seat's die, on the outer side.
        var die = BoardBuilder.DieCentre(position);
        // Left-hand dice push the card left, the others right. The card's inner edge ends up 0.7
        // die sizes from the die's centre, because half the card's width is added on top.
        float outward = die.X < GameEngine.CanvasSize.X / 2 ? -1 : 1;
        var centre = new Vector2(die.X + outward * (BoardBuilder.DieSize * 0.7f + CardSize.X / 2), die.Y);
        var card = scene.CreateObject("Seat card " + position).Place(centre, CardSize, anchor: Vector2.Zero);
        // Eight units larger than the body both ways, so a rim of four shows round it in the
        // seat's colour. The frame is an object of its own because the director fades it to 0.35
        // off turn, and the texts, being children of the card, must stay readable.
        var frame = new GameObject("Frame", card) { Size = CardSize + new Vector2(8) };
        Shape(frame, colour, 24f);
        var body = new GameObject("Body", card) { Size = CardSize };
        Shape(body, new Color(22, 28, 52, 235), 20f);
        // With a 250 wide card the chip sits at x = -95 and ends at -80; the name's box, 170 wide
        // round 22, starts at -63 and so clears it.
        var chip = new GameObject("Chip", card) { Size = new Vector2(30, 30), LocalPosition = new Vector2(-CardSize.X / 2 + 30, -18) };
        Shape(chip, colour, 15f).Shape = ShapeKind.Ellipse;
        Child(card, name, new Vector2(22, -18), new Vector2(CardSize.X - 80, 34), 23, FontWeight.Bold);
        // Empty here; the director writes the status in its Update.
        var status = Child(card, "", new Vector2(0, 22), new Vector2(CardSize.X - 24, 30), 17, FontWeight.Regular);
        status.HorizontalAlign = HorizontalAlign.Center;
        status.Color = new Color(200, 208, 228);
        return (frame, status);
    }

    /// <summary>
    /// Built hidden and without text; the director's ShowResult fills in the placings and then
    /// activates it.
    /// </summary>
    private static (GameObject, Label) Banner(Scene scene)
    {
        var banner = scene.CreateObject("Result").Place(GameEngine.CanvasSize / 2, new Vector2(560, 300), anchor: Vector2.Zero);
        var image = Shape(banner, new Color(18, 22, 44, 240), 28f);
        image.BorderWidth = 4;
        image.BorderColor = new Color(255, 200, 40);
        var label = Child(banner, "", Vector2.Zero, new Vector2(500, 260), 34, FontWeight.Bold);
        label.HorizontalAlign = HorizontalAlign.Center;
        banner.SetActive(false);
        return (banner, label);
    }

    /// <summary>
    /// Anchor and pivot are both zero, so the position is the text's top left corner on the canvas,
    /// unlike Child, which places its box relative to a parent.
    /// </summary>
    private static Label Text(Scene scene, string name, string text, Vector2 topLeft, Vector2 size, float fontSize, FontWeight weight, HorizontalAlign align)
    {
        var go = scene.CreateObject(name).Place(topLeft, size, anchor: Vector2.Zero, pivot: Vector2.Zero);
        var label = go.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Weight = weight;
        label.HorizontalAlign = align;
        label.ShadowOffset = new Vector2(0, 2);
        return label;
    }

    /// <summary>
    /// BestFit is on because names vary in length while the box on the card is fixed.
    /// </summary>
    private static Label Child(GameObject parent, string text, Vector2 at, Vector2 size, float fontSize, FontWeight weight)
    {
        var go = new GameObject("Text", parent) { Size = size, LocalPosition = at };
        var label = go.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Weight = weight;
        label.HorizontalAlign = HorizontalAlign.Left;
        label.BestFit = true;
        return label;
    }

    /// <summary>
    /// Raycasts are off so that these decorations do not catch taps. The image is returned for
    /// callers that adjust it, such as the chip's ellipse or the banner's border.
    /// </summary>
    private static Image Shape(GameObject target, Color colour, float corner)
    {
        var image = target.AddComponent<Image>();
        image.Shape = ShapeKind.RoundedRectangle;
        image.CornerRadius = corner;
        image.Color = colour;
        image.RaycastTarget = false;
        return image;
    }

    // Each engine's demo cycles the variants on its own, so two hosts in one process do not share a count.
    private sealed class GamesShown
    {
        private int _count;

        /// <summary>
        /// Returns the count before raising it, so the first game gets 0.
        /// </summary>
        public int Next() => _count++;
    }
}
