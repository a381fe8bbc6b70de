using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Desktop.Diagnostics;

/// <summary>
/// A test card for frames painted only where they changed (<c>--scene RedrawCheck</c>): idle decoration that jumps
/// from place to place and one that vanishes, under and over still parts, and a plain object and a text that move and
/// change, so that such a frame can be compared with the same frame drawn whole: anything left behind shows.
/// </summary>
public static class RedrawCheckScene
{
    public const string SceneName = "RedrawCheck";

    public static void Build(Scene scene)
    {
        var root = scene.CreateObject("RedrawCheck").Place(Vector2.Zero, GameEngine.CanvasSize);
        Patch(root, "Backdrop", new Vector2(0, 0), new Vector2(1920, 1080), new Color(20, 30, 60));
        Patch(root, "Hopper", new Vector2(100, 100), new Vector2(160, 160), new Color(230, 60, 50), ShapeKind.Ellipse)
            .GameObject.AddComponent<Hop>();
        Patch(root, "Fader", new Vector2(1500, 700), new Vector2(200, 200), new Color(250, 220, 60)).GameObject.AddComponent<FadeAway>();
        var mover = Patch(root, "Mover", new Vector2(200, 500), new Vector2(120, 80), new Color(60, 200, 90)).GameObject.AddComponent<Hop>();
        mover.ambient = false;
        mover.phase = 3;
        var text = new GameObject("Counter", root).Place(new Vector2(1400, 900), new Vector2(60, 60), Vector2.Zero, Vector2.Zero).AddComponent<Label>();
        text.FontSize = 48;
        text.Color = Color.White;
        text.GameObject.AddComponent<Count>();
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

        /// <summary>Idle decoration, or a plain object whose every move is a change of the picture.</summary>
        public bool ambient = true;

        /// <summary>Places ahead in the round, so two hoppers keep apart.</summary>
        public int phase;

        protected override void Start() => GameObject.Ambient = ambient;

        protected override void Update(float deltaTime)
        {
            _time += deltaTime;
            GameObject.LocalPosition = Spots[((int)(_time * 7) + phase) % Spots.Length];
            GameObject.Scale = Vector2.One * (0.6f + 0.4f * MathF.Abs(MathF.Sin(_time * 3)));
        }
    }

    /// <summary>A text that grows and shrinks past its rectangle, several times a second.</summary>
    private sealed class Count : Component
    {
        private float _time;

        protected override void Update(float deltaTime)
        {
            _time += deltaTime;
            GameObject.GetComponent<Label>()!.Text = new string('8', 1 + (int)(_time * 5) % 12);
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
