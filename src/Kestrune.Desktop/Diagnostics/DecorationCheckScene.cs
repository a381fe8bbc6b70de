using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Desktop.Diagnostics;

/// <summary>
/// A test card for decoration frames (<c>--scene DecorationCheck</c>): idle decoration that jumps from place to
/// place, one that vanishes, under and over still parts, so that a frame painted only where decoration is and was
/// can be compared with the same frame drawn whole: anything left behind or not painted shows.
/// </summary>
public static class DecorationCheckScene
{
    public const string SceneName = "DecorationCheck";

    public static void Build(Scene scene)
    {
        var root = scene.CreateObject("DecorationCheck").Place(Vector2.Zero, GameEngine.CanvasSize);
        Patch(root, "Backdrop", new Vector2(0, 0), new Vector2(1920, 1080), new Color(20, 30, 60));
        Patch(root, "Hopper", new Vector2(100, 100), new Vector2(160, 160), new Color(230, 60, 50), ShapeKind.Ellipse)
            .GameObject.AddComponent<Hop>();
        Patch(root, "Fader", new Vector2(1500, 700), new Vector2(200, 200), new Color(250, 220, 60)).GameObject.AddComponent<FadeAway>();
        // Still, and drawn over the decoration: the second kept picture.
        Patch(root, "Cover", new Vector2(700, 300), new Vector2(500, 400), new Color(200, 200, 210, 160));
    }

    private static Image Patch(GameObject parent, string name, Vector2 at, Vector2 size, Color color, ShapeKind shape = ShapeKind.Rectangle)
    {
        var image = new GameObject(name, parent).Place(at, size, Vector2.Zero, Vector2.Zero).AddComponent<Image>();
        image.Color = color;
        image.Shape = shape;
        return image;
    }

    /// <summary>Jumps between far-apart places a few times a second, now and then under the cover.</summary>
    private sealed class Hop : Component
    {
        private static readonly Vector2[] Spots = [new(100, 100), new(1200, 150), new(800, 400), new(300, 800), new(1600, 300), new(900, 850)];
        private float _time;

        protected override void Awake() => GameObject.Ambient = true;

        protected override void Update(float deltaTime)
        {
            _time += deltaTime;
            GameObject.LocalPosition = Spots[(int)(_time * 7) % Spots.Length];
            GameObject.Scale = Vector2.One * (0.6f + 0.4f * MathF.Abs(MathF.Sin(_time * 3)));
        }
    }

    /// <summary>Fades out over half a second and is then gone from the picture.</summary>
    private sealed class FadeAway : Component
    {
        private float _time;

        protected override void Awake() => GameObject.Ambient = true;

        protected override void Update(float deltaTime)
        {
            _time += deltaTime;
            GameObject.Alpha = MathF.Max(0f, 1f - _time / 0.5f);
        }
    }
}
