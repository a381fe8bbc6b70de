using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Desktop.Diagnostics;

/// <summary>
/// A test card for the renderer (<c>--scene RenderCheck</c>): one patch per drawing rule on black, each at a fixed
/// canvas place, so a screenshot shows at a glance (and a test checks by pixel) that fills, rotation, pictures,
/// clipping, hidden objects, alpha and draw order come out right on this machine's OpenGL. It also plays a short
/// generated tone, for the sound output.
/// </summary>
public static class RenderCheckScene
{
    public const string SceneName = "RenderCheck";

    public static void Build(Scene scene)
    {
        var root = scene.CreateObject("RenderCheck").Place(Vector2.Zero, GameEngine.CanvasSize);
        Patch(root, "Backdrop", new(0, 0, 1920, 1080), Color.Black);

        // Half a horizontal fill from the left, half a vertical fill from the bottom.
        Fill(Patch(root, "HalfLeft", new(100, 100, 400, 200), new Color(255, 0, 0)), FillMethod.Horizontal, FillOrigin.Left, 0.5f);
        Fill(Patch(root, "HalfBottom", new(600, 100, 400, 200), new Color(0, 255, 0)), FillMethod.Vertical, FillOrigin.Bottom, 0.5f);
        // A quarter pie clockwise from twelve o'clock: the top-right quadrant only.
        var pie = Patch(root, "QuarterPie", new(1300, 100, 400, 400), new Color(0, 0, 255), ShapeKind.Ellipse);
        Fill(pie, FillMethod.Radial360, FillOrigin.Top, 0.25f);

        // Half a ring clockwise from the top: its right half, hollow in the middle.
        var ring = Patch(root, "HalfRing", new(1050, 550, 200, 200), new Color(0, 255, 255), ShapeKind.Ring);
        ring.RingThickness = 30;
        Fill(ring, FillMethod.Radial360, FillOrigin.Top, 0.5f);

        // A square turned 45 degrees about its centre: a diamond.
        var diamond = Patch(root, "Diamond", new(200, 600, 200, 200), Color.White);
        diamond.GameObject.Pivot = new Vector2(0.5f, 0.5f);
        diamond.GameObject.LocalPosition = new Vector2(300, 700);
        diamond.GameObject.Rotation = 45f;

        // A 2x2 picture stretched over 400x400: red, green over blue, white.
        byte[] pixels = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255];
        Patch(root, "Picture", new(600, 500, 400, 400), Color.White).Picture = Picture.FromPixels(2, 2, pixels, "check 2x2");

        // A wide child cut to its clipping parent.
        var clip = Patch(root, "Clip", new(1300, 600, 200, 200), new Color(40, 40, 40));
        clip.GameObject.ClipChildren = true;
        Patch(clip.GameObject, "Clipped", new(0, 50, 400, 100), new Color(255, 255, 0));

        // Hidden: must not show.
        Patch(root, "Hidden", new(1750, 900, 150, 150), new Color(255, 0, 255)).GameObject.SetActive(false);

        // Half-transparent white over black: mid grey.
        Patch(root, "HalfAlpha", new(100, 900, 200, 100), Color.White).GameObject.Alpha = 0.5f;

        // A button that turns green once clicked: checks the pointer's way from the window to the tree by hand.
        var target = Patch(root, "ClickTarget", new(1400, 880, 300, 150), new Color(90, 90, 90));
        target.GameObject.AddComponent<Button>().OnClick.AddListener(() => target.Color = new Color(0, 200, 0));

        // A text input for trying typing, the caret, Backspace and pasting by hand.
        var field = Patch(root, "TextField", new(100, 360, 400, 80), new Color(50, 50, 50));
        field.GameObject.AddComponent<TextInput>(t =>
        {
            t.Placeholder = "Type here";
            t.TextColor = Color.White;
            t.FontSize = 36;
        });

        // A short tone as the card comes up.
        root.AddComponent<AudioSource>(a =>
        {
            a.Clip = Sound.Tone(660f, 0.25f);
            a.PlayOnAwake = true;
        });

        // Draw order: the later sibling covers the earlier one where they overlap.
        Patch(root, "Under", new(1100, 900, 150, 150), new Color(255, 0, 0));
        Patch(root, "Over", new(1150, 900, 150, 150), new Color(0, 0, 255));
    }

    private static Image Patch(GameObject parent, string name, Kestrune.Engine.Rect rect, Color color, ShapeKind shape = ShapeKind.Rectangle)
    {
        var go = new GameObject(name, parent).Place(rect.Position, rect.Size, Vector2.Zero, Vector2.Zero);
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.Shape = shape;
        return image;
    }

    private static void Fill(Image image, FillMethod method, FillOrigin origin, float amount)
    {
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
    }
}
