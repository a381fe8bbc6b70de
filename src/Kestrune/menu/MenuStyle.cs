using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Match;
using Kestrune.Ui;

namespace Kestrune.Menu;

/// <summary>
/// The look of the front screens, matching the title screen: the night-blue gradient with the seat colours glowing
/// in, white and gold type in Open Sans, rounded cards and buttons that brighten under the pointer and darken when
/// pressed. Builders return the parts so scenes read as layout.
/// </summary>
public static class MenuStyle
{
    public static readonly Color Red = new(229, 57, 53);
    public static readonly Color Green = new(67, 160, 71);
    public static readonly Color Yellow = new(253, 216, 53);
    public static readonly Color Blue = new(30, 136, 229);
    public static readonly Color Gold = UiKit.Gold;
    public static readonly Color Card = new(30, 32, 78);
    public static readonly Color CardEdge = new(120, 110, 200, 120);
    public static readonly Color Soft = new(206, 202, 240);
    public static readonly Color Muted = new(150, 146, 190);
    /// <summary>Text that says something went wrong: warm and bright enough to read at a glance on the dark cards.</summary>
    public static readonly Color Warning = new(255, 150, 130);
    public static readonly Color Accept = new(46, 170, 90);
    public static readonly Color Refuse = new(206, 62, 62);
    public static readonly Color Plain = new(78, 84, 150);
    public static readonly Color[] Seats = [Red, Green, Yellow, Blue];

    private static readonly Color Top = new(14, 22, 58);
    private static readonly Color Middle = new(38, 26, 92);
    private static readonly Color Bottom = new(66, 22, 84);

    private static readonly Lazy<Picture> GradientPicture = new(() => GeneratedPictures.VerticalGradient(Top, Middle, Bottom, "menu gradient"));
    private static readonly Lazy<Picture> GlowPicture = new(() => GeneratedPictures.SoftGlow("menu glow"));

    /// <summary>The full-canvas backdrop every front screen sits on.</summary>
    public static GameObject Background(Scene scene, string name, GameObject? parent = null)
    {
        var root = UiKit.Box(scene, name, parent, GameEngine.CanvasSize / 2, GameEngine.CanvasSize, Color.White, ShapeKind.Rectangle);
        root.Picture = GradientPicture.Value;
        Vector2[] corners = [new(140, 70), new(1780, 70), new(1780, 1010), new(140, 1010)];
        for (var i = 0; i < Seats.Length; i++)
            UiKit.Box(scene, "CornerGlow" + i, root.GameObject, corners[i], new Vector2(1100), Seats[i].WithAlpha((byte)70),
                ShapeKind.Rectangle).Picture = GlowPicture.Value;
        return root.GameObject;
    }

    /// <summary>A soft white light, tinted and stretched for glows behind titles.</summary>
    public static Image Glow(Scene scene, string name, GameObject parent, Vector2 at, Vector2 size, Color color)
    {
        var glow = UiKit.Box(scene, name, parent, at, size, color, ShapeKind.Rectangle);
        glow.Picture = GlowPicture.Value;
        return glow;
    }

    /// <summary>The game's name in the title screen's type, with its four seat-colour accents.</summary>
    public static GameObject Title(Scene scene, string name, GameObject parent, Vector2 at, float size)
    {
        var node = UiKit.Node(scene, name, parent, at, new Vector2(size * 7, size * 1.6f));
        var label = Text(scene, "Text", node, node.Size / 2, node.Size, "Kestrune", size, Color.White, FontWeight.ExtraBold);
        label.ShadowOffset = new Vector2(0, size / 26);
        label.ShadowColor = new Color(8, 6, 30, 120);
        var accent = new Vector2(size * 0.44f, size * 0.05f);
        for (var i = 0; i < Seats.Length; i++)
            UiKit.Box(scene, "Accent" + i, node, new Vector2(node.Size.X / 2 + (i - 1.5f) * accent.X * 1.2f, node.Size.Y - accent.Y),
                accent, Seats[i], ShapeKind.RoundedRectangle, accent.Y / 2);
        return node;
    }

    /// <summary>A rounded card with a faint edge; it catches taps so nothing behind it reacts.</summary>
    public static GameObject Panel(Scene scene, string name, GameObject? parent, Vector2 at, Vector2 size)
    {
        var card = UiKit.Box(scene, name, parent, at, size, Card, ShapeKind.RoundedRectangle, 36f);
        card.BorderWidth = 3f;
        card.BorderColor = CardEdge;
        card.RaycastTarget = true;
        return card.GameObject;
    }

    public static Label Text(Scene scene, string name, GameObject? parent, Vector2 at, Vector2 size, string text, float fontSize,
        Color? color = null, FontWeight weight = FontWeight.Regular) =>
        UiKit.Text(scene, name, parent, at, size, text, fontSize, color ?? Color.White, weight);

    /// <summary>A button with its caption; brighter under the pointer, darker while pressed, faded when not usable.</summary>
    public static Button Button(Scene scene, string name, GameObject? parent, Vector2 at, Vector2 size, string caption, Color color,
        Action onClick, float? fontSize = null)
    {
        var image = UiKit.Box(scene, name, parent, at, size, color, ShapeKind.RoundedRectangle, MathF.Min(28f, size.Y / 2));
        image.RaycastTarget = true;
        image.BorderWidth = 3f;
        image.BorderColor = Color.Lerp(color, Color.White, 0.35f);
        var button = image.GameObject.AddComponent<Button>();
        Feedback(button);
        button.OnClick.AddListener(onClick);
        var label = Text(scene, "Label", image.GameObject, size / 2, size - new Vector2(28, 12), caption, fontSize ?? size.Y * 0.4f,
            Color.White, FontWeight.Bold);
        label.ShadowOffset = new Vector2(0, 2);
        label.ShadowColor = new Color(0, 0, 0, 90);
        return button;
    }

    /// <summary>The caption label of a button built here.</summary>
    public static Label Caption(Button button) => button.GameObject.FindChild("Label")!.GetComponent<Label>()!;

    /// <summary>The tints of a control: the normal state a little dimmed so that hovering can brighten it.</summary>
    public static void Feedback(Selectable control)
    {
        control.NormalColor = new Color(222, 222, 222);
        control.HighlightedColor = Color.White;
        control.PressedColor = new Color(160, 160, 160);
        control.DisabledColor = new Color(150, 150, 150, 110);
    }

    /// <summary>A one-line input: dark text on a light rounded field, placeholder in grey.</summary>
    public static TextInput Input(Scene scene, string name, GameObject parent, Vector2 at, Vector2 size, string placeholder,
        ContentType content = ContentType.Standard, int maxLength = 64)
    {
        var field = UiKit.Box(scene, name, parent, at, size, new Color(244, 243, 252), ShapeKind.RoundedRectangle, 18f);
        field.RaycastTarget = true;
        field.BorderWidth = 3f;
        field.BorderColor = new Color(150, 140, 220);
        var input = field.GameObject.AddComponent<TextInput>();
        Feedback(input);
        input.NormalColor = new Color(236, 236, 236);
        input.Placeholder = placeholder;
        input.ContentType = content;
        input.MaxLength = maxLength;
        input.FontSize = size.Y * 0.42f;
        input.TextColor = new Color(28, 26, 60);
        input.Padding = 22f;
        return input;
    }

    /// <summary>
    /// A modal window: a shade over the whole canvas (catching every tap behind it) with a card in the middle, a
    /// title, Esc closing it, and the keyboard of a form (<see cref="DialogKeys"/>). Starts hidden.
    /// </summary>
    public static (GameObject Window, GameObject Card) Dialog(Scene scene, string name, GameObject? parent, Vector2 size, string title,
        Action? onBack = null)
    {
        var shade = UiKit.Box(scene, name, parent, GameEngine.CanvasSize / 2, GameEngine.CanvasSize, new Color(6, 4, 24, 170),
            ShapeKind.Rectangle);
        shade.RaycastTarget = true;
        var window = shade.GameObject;
        var card = Panel(scene, "Card", window, GameEngine.CanvasSize / 2, size);
        Text(scene, "Title", card, new Vector2(size.X / 2, 80), new Vector2(size.X - 80, 80), title, 52, Gold, FontWeight.ExtraBold);
        var back = window.AddComponent<BackKey>();
        back.onBack = onBack ?? (() => window.SetActive(false));
        window.AddComponent<DialogKeys>();
        window.AddComponent<WindowTransitionController>();
        window.SetActive(false);
        return (window, card);
    }

    /// <summary>A round coin: gold disc, darker rim, a light crescent; drawn, not loaded.</summary>
    public static GameObject Coin(Scene scene, string name, GameObject parent, Vector2 at, float diameter)
    {
        var coin = UiKit.Box(scene, name, parent, at, new Vector2(diameter), new Color(214, 150, 20), ShapeKind.Ellipse);
        var face = UiKit.Box(scene, "Face", coin.GameObject, new Vector2(diameter / 2), new Vector2(diameter * 0.78f), Gold, ShapeKind.Ellipse);
        UiKit.Box(scene, "Shine", face.GameObject, new Vector2(diameter * 0.28f, diameter * 0.26f), new Vector2(diameter * 0.22f, diameter * 0.16f),
            new Color(255, 244, 190, 210), ShapeKind.Ellipse);
        return coin.GameObject;
    }
}
