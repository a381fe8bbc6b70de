using System.Numerics;
using Kestrune.Desktop;
using Kestrune.Desktop.Rendering;
using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Server.Tests.Desktop;

/// <summary>Which window pixels a frame paints again after the one shown, read off a real object tree.</summary>
public sealed class ChangeTrackerTests : IDisposable
{
    private static readonly PixelRect Window = new(0, 0, 960, 540);
    // Half size: canvas units to window pixels divide by two.
    private static readonly Letterbox Half = Letterbox.Fit(Window.Width, Window.Height);

    private readonly HeadlessHost _host = new();
    private readonly SceneRenderer _renderer = new(new FontLibrary("no-fonts"), new TextureCache());
    private readonly ChangeTracker _tracker = new();
    private readonly GameObject _panel;
    private readonly GameObject _sparkle;

    public ChangeTrackerTests()
    {
        _panel = Add("Panel", new Vector2(0, 0), new Vector2(1920, 1080));
        _sparkle = Add("Sparkle", new Vector2(100, 200), new Vector2(40, 40));
        _sparkle.Ambient = true;
    }

    private GameObject Add(string name, Vector2 at, Vector2 size, GameObject? parent = null)
    {
        var node = _host.Engine.CreateObject(name, parent);
        node.AddComponent<Image>();
        // Placed by the top left corner in the parent's top left corner: positions read as canvas rectangles.
        node.Pivot = Vector2.Zero;
        node.Anchor = Vector2.Zero;
        node.LocalPosition = at;
        node.Size = size;
        return node;
    }

    private List<PixelRect>? Show(Letterbox? view = null, PixelRect? window = null) =>
        _tracker.Show(_renderer.Collect(_host.Engine), view ?? Half, window ?? Window, 0.0);

    // what changes after the first frame shown, the rectangles the next frame paints (by their edges); the sparkle's
    // own is (100-8)/2-2 .. (140+8)/2+2 across and (200-8)/2-2 .. (240+8)/2+2 down
    [Theory]
    [InlineData("nothing", "")]
    [InlineData("sparkle fades a little", "44 94 76 126")]
    // Moved by its own width and a bit: where it was and where it is, apart.
    [InlineData("sparkle moves right", "44 94 76 126 | 94 94 126 126")]
    // Moved by less than its size: one rectangle around both.
    [InlineData("sparkle moves down", "44 94 76 136")]
    [InlineData("sparkle vanishes", "44 94 76 126")]
    // A child of the sparkle reaching past it: its own rectangle, touching the sparkle's, is not painted with it.
    [InlineData("glint appears", "64 94 86 116")]
    [InlineData("panel tinted", "0 0 960 540")]
    public void PaintsWhereObjectsWereAndAre(string change, string rects)
    {
        Assert.Null(Show());
        switch (change)
        {
            case "sparkle fades a little":
                _sparkle.Alpha = 0.5f;
                break;
            case "sparkle moves right":
                _sparkle.LocalPosition += new Vector2(100, 0);
                break;
            case "sparkle moves down":
                _sparkle.LocalPosition += new Vector2(0, 20);
                break;
            case "sparkle vanishes":
                _sparkle.Alpha = 0f;
                break;
            case "glint appears":
                Add("Glint", new Vector2(40, 0), new Vector2(20, 20), _sparkle);
                break;
            case "panel tinted":
                _panel.GetComponent<Image>()!.Color = new Color(10, 20, 30);
                break;
        }

        Assert.Equal(Parse(rects).OrderBy(r => (r.X, r.Y)), Show()!.OrderBy(r => (r.X, r.Y)));
    }

    [Fact]
    public void ObjectsChangingPlacesInTheDrawingOrderRepaintEverything()
    {
        Show();
        _sparkle.SetSiblingIndex(0);

        Assert.Null(Show());
        Assert.Empty(Show()!);
    }

    [Fact]
    public void AfterForgetTheWholeWindowIsPaintedOnce()
    {
        Show();
        _tracker.Forget();

        Assert.Null(Show());
        Assert.Empty(Show()!);
    }

    [Fact]
    public void TheLetterboxShiftsAndAClipCutsTheRectangles()
    {
        var frame = Add("Frame", new Vector2(500, 500), new Vector2(100, 100));
        frame.ClipChildren = true;
        var ring = Add("Ring", new Vector2(-50, 50), new Vector2(200, 200), frame);
        // A window wider than 16:9 at full scale: bars of 100 pixels on the left and right.
        var wide = new Letterbox(1f, 100f, 0f);
        var window = new PixelRect(0, 0, 2120, 1080);
        Show(wide, window);

        ring.GetComponent<Image>()!.Color = new Color(0, 255, 255);

        // Cut to the frame (500..600 across, 542..600 down once its margin is in), shifted by the bar, rounded out.
        Assert.Equal([PixelRect.FromEdges(598, 540, 702, 602)], Show(wide, window));
    }

    // rectangles to merge, what they become (by their edges)
    [Theory]
    [InlineData("0 0 10 10 | 50 50 60 60", "0 0 10 10 | 50 50 60 60")]
    [InlineData("0 0 10 10 | 10 0 20 10", "0 0 20 10")]
    [InlineData("0 0 10 10 | 5 5 15 15 | 100 100 101 101", "0 0 15 15 | 100 100 101 101")]
    // The third bridges the first two: all three become one.
    [InlineData("0 0 10 10 | 30 0 40 10 | 8 0 32 4", "0 0 40 10")]
    [InlineData("0 0 1 1 | 10 0 11 1 | 20 0 21 1 | 30 0 31 1 | 40 0 41 1 | 50 0 51 1 | 60 0 61 1 | 70 0 71 1 | 80 0 81 1", "0 0 81 1")]
    public void TouchingRectanglesMergeAndTooManyBecomeOne(string rects, string merged)
    {
        Assert.Equal(Parse(merged).OrderBy(r => (r.X, r.Y)), DirtyRegion.Merge(Parse(rects)).OrderBy(r => (r.X, r.Y)));
    }

    // "left top right bottom | ...": rectangles by their edges.
    private static List<PixelRect> Parse(string text) =>
        text.Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(part => part.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray())
            .Select(n => PixelRect.FromEdges(n[0], n[1], n[2], n[3])).ToList();

    public void Dispose() => _host.Dispose();
}
