using System.Numerics;
using Raylib_cs;
using GameObject = Kestrune.Engine.GameObject;

namespace Kestrune.Desktop.Rendering;

/// <summary>
/// The still parts of the picture kept as window-sized pictures between frames where only idle decoration moved:
/// such a frame then costs a few copies and the decoration itself instead of the whole scene. The drawing order is
/// kept: each run of still objects between two runs of decoration is a picture of its own, so there are only a few
/// to keep, and a scene with many interleaved runs is simply drawn whole.
/// </summary>
/// <param name="paint">Paints a drawing in canvas units into the current target through the view's transform.</param>
/// <param name="background">Clears the current target to the window's background around and under the canvas.</param>
public sealed class StillLayers(Action<Action<Letterbox>, Letterbox> paint, Action<Letterbox> background) : IDisposable
{
    public const int MaxLayers = 4;

    private readonly List<RenderTexture2D> _pictures = [];
    private List<Run> _runs = [];
    private (int W, int H) _size;
    private bool _current;

    /// <summary>A stretch of the drawing order that is all decoration or all still, starting at <paramref name="First"/>.</summary>
    public readonly record struct Run(Range Part, bool Ambient, GameObject First)
    {
        // A still run is the same picture while it holds the same objects; a sparkle faded out before it only moves
        // the run's place in the order.
        public bool SamePicture(Run other) =>
            Ambient == other.Ambient && (Ambient || (First == other.First && Length == other.Length));

        private int Length => Part.End.Value - Part.Start.Value;
    }

    /// <summary>The drawing order cut into runs of still objects and of decoration.</summary>
    public static List<Run> Runs(IReadOnlyList<SceneRenderer.DrawnObject> visible)
    {
        var runs = new List<Run>();
        var start = 0;
        for (var i = 1; i <= visible.Count; i++)
        {
            if (i < visible.Count && visible[i].Ambient == visible[start].Ambient)
                continue;
            runs.Add(new Run(start..i, visible[start].Ambient, visible[start].Node));
            start = i;
        }
        return runs;
    }

    /// <summary>The kept pictures no longer match the scene (it changed, or the window was drawn whole).</summary>
    public void Forget() => _current = false;

    /// <summary>
    /// Makes the still pictures match <paramref name="runs"/> at the window's size, drawing them when they do not yet.
    /// Call outside the window's frame. False when the scene has too many still runs to be worth keeping.
    /// </summary>
    public bool Prepare(List<Run> runs, Action<Range, Letterbox> draw, Letterbox view, (int W, int H) size)
    {
        var still = runs.Count(r => !r.Ambient);
        if (still > MaxLayers || size.W <= 0 || size.H <= 0)
            return false;
        var same = _current && size == _size && runs.Count == _runs.Count && runs.Zip(_runs).All(p => p.First.SamePicture(p.Second));
        _runs = runs;
        if (same)
            return true;
        if (size != _size)
            Unload();
        _size = size;
        var layer = 0;
        foreach (var run in runs.Where(r => !r.Ambient))
        {
            if (layer == _pictures.Count)
                _pictures.Add(Raylib.LoadRenderTexture(size.W, size.H));
            Raylib.BeginTextureMode(_pictures[layer]);
            // The first picture is the whole window's background and is copied as it is; later ones lie over the
            // decoration, transparent where they draw nothing.
            if (layer == 0 && !runs[0].Ambient)
                background(view);
            else
                Raylib.ClearBackground(Color.Blank);
            paint(v => draw(run.Part, v), view);
            Raylib.EndTextureMode();
            layer++;
        }
        _current = true;
        return true;
    }

    /// <summary>Draws the prepared frame inside the window's frame: the still pictures and, between them, the decoration.</summary>
    public void Show(Action<Range, Letterbox> draw, Letterbox view)
    {
        if (_runs.Count > 0 && _runs[0].Ambient)
            background(view);
        var layer = 0;
        foreach (var run in _runs)
        {
            if (run.Ambient)
            {
                paint(v => draw(run.Part, v), view);
                continue;
            }
            var picture = _pictures[layer].Texture;
            var source = new Rectangle(0, 0, picture.Width, -picture.Height);
            if (layer++ == 0 && run.Part.Start.Value == 0)
            {
                // Opaque: a plain copy, which a software GL does far faster than a blend.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
                Raylib.DrawTextureRec(picture, source, Vector2.Zero, Color.White);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                continue;
            }
            // Drawn over transparency, the pictures hold premultiplied colour.
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            Raylib.DrawTextureRec(picture, source, Vector2.Zero, Color.White);
            Raylib.EndBlendMode();
        }
    }

    private void Unload()
    {
        foreach (var picture in _pictures)
            Raylib.UnloadRenderTexture(picture);
        _pictures.Clear();
        _current = false;
    }

    public void Dispose() => Unload();
}
