using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Scenes;

/// <summary>
/// The title screen the desktop opens on: the game's name over a deep night-blue gradient, the four seat colours as
/// pawns. It is still, so an idle title screen costs next to nothing to show.
/// </summary>
public static class StartupScene
{
    public const string SceneName = "Startup";

    public static readonly Color Red = new(229, 57, 53);
    public static readonly Color Green = new(67, 160, 71);
    public static readonly Color Yellow = new(253, 216, 53);
    public static readonly Color Blue = new(30, 136, 229);

    private static readonly Color Top = new(14, 22, 58);
    private static readonly Color Middle = new(38, 26, 92);
    private static readonly Color Bottom = new(66, 22, 84);

    public static void Build(Scene scene)
    {
        var root = scene.CreateObject("StartupScreen");
        root.Place(Vector2.Zero, GameEngine.CanvasSize);

        Shape(root, "Background", Vector2.Zero, GameEngine.CanvasSize, Color.White).Picture = GeneratedPictures.VerticalGradient(Top, Middle, Bottom, "startup gradient");
        // Soft light: the seat colours glowing in from the corners, and a pale halo behind the name.
        var glow = GeneratedPictures.SoftGlow("soft glow");
        Color[] seats = [Red, Green, Yellow, Blue];
        Vector2[] corners = [new(-820, -470), new(820, -470), new(820, 470), new(-820, 470)];
        for (var i = 0; i < seats.Length; i++)
            Shape(root, "CornerGlow" + i, corners[i], new(1100, 1100), seats[i].WithAlpha((byte)85)).Picture = glow;
        Shape(root, "Halo", new(0, -130), new(1700, 900), Color.White.WithAlpha((byte)56)).Picture = glow;

        var title = Text(root, "Title", new(0, -160), new(1400, 280), "Kestrune", 210, FontWeight.ExtraBold, Color.White);
        title.ShadowOffset = new Vector2(0, 8);
        title.ShadowColor = new Color(8, 6, 30, 120);

        for (var i = 0; i < seats.Length; i++)
            Shape(root, "Accent" + i, new(-165 + i * 110, -8), new(92, 10), seats[i], ShapeKind.RoundedRectangle).CornerRadius = 5;

        Text(root, "Subtitle", new(0, 52), new(1200, 80), "Ludo with friends", 54, FontWeight.Regular, new Color(217, 212, 245));

        for (var i = 0; i < seats.Length; i++)
            Pawn(root, i, new(-255 + i * 170, 250), seats[i]);
    }



    private static void Pawn(GameObject parent, int seat, Vector2 at, Color color)
    {
        var pawn = new GameObject("Pawn" + seat, parent).Place(at, new(130, 190));
        var dark = Color.Lerp(color, Color.Black, 0.35f);
        var light = Color.Lerp(color, Color.White, 0.35f);
        // Drawn bottom up: shadow, foot, body, head, shine.
        Shape(pawn, "Shadow", new(0, 84), new(128, 30), new Color(0, 0, 0, 70), ShapeKind.Ellipse);
        var foot = Shape(pawn, "Foot", new(0, 68), new(118, 46), color, ShapeKind.Ellipse);
        foot.BorderWidth = 4;
        foot.BorderColor = dark;
        var body = Shape(pawn, "Body", new(0, 18), new(78, 112), color, ShapeKind.Ellipse);
        body.BorderWidth = 4;
        body.BorderColor = dark;
        var head = Shape(pawn, "Head", new(0, -52), new(72, 72), color, ShapeKind.Ellipse);
        head.BorderWidth = 4;
        head.BorderColor = dark;
        Shape(pawn, "Shine", new(-14, -64), new(22, 18), light.WithAlpha((byte)200), ShapeKind.Ellipse);
    }

    private static Image Shape(GameObject parent, string name, Vector2 at, Vector2 size, Color color, ShapeKind shape = ShapeKind.Rectangle)
    {
        var go = new GameObject(name, parent).Place(at, size);
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.Shape = shape;
        // Decoration: nothing here should catch a tap meant for what a later scene puts on top.
        image.RaycastTarget = false;
        return image;
    }

    private static Label Text(GameObject parent, string name, Vector2 at, Vector2 size, string text, float fontSize, FontWeight weight, Color color)
    {
        var label = new GameObject(name, parent).Place(at, size).AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Weight = weight;
        label.Color = color;
        return label;
    }
}
