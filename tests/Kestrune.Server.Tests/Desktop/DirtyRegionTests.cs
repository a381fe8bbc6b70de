using System.Numerics;
using Kestrune.Desktop;
using Kestrune.Desktop.Rendering;
using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Server.Tests.Desktop;

/// <summary>Which window pixels a decoration frame paints again, read off a real object tree.</summary>
public sealed class DirtyRegionTests : IDisposable
{
    private static readonly PixelRect Window = new(0, 0, 960, 540);
    // Half size: canvas units to window pixels divide by two.
    private static readonly Letterbox Half = Letterbox.Fit(Window.Width, Window.Height);

    private readonly HeadlessHost _host = new();
    private readonly SceneRenderer _renderer = new(new FontLibrary("no-fonts"), new TextureCache());

    private GameObject Add(string name, Vector2 at, Vector2 size, bool ambient, GameObject? parent = null)
    {
        var node = _host.Engine.CreateObject(name, parent);
        node.AddComponent<Image>();
        // Placed by the top left corner in the parent's top left corner: positions read as canvas rectangles.
        node.Pivot = Vector2.Zero;
        node.Anchor = Vector2.Zero;
        node.LocalPosition = at;
        node.Size = size;
        node.Ambient = ambient;
        return node;
    }

    private List<PixelRect> Region(Letterbox view) => DirtyRegion.Of(_renderer.Collect(_host.Engine), view, Window);

    [Fact]
    public void OnlyDecorationCountsWithItsMarginAndItsChildren()
    {
        Add("Panel", new Vector2(0, 0), new Vector2(1920, 1080), ambient: false);
        var sparkle = Add("Sparkle", new Vector2(100, 200), new Vector2(40, 40), ambient: true);
        // A child of decoration is decoration, even where it reaches past its parent.
        Add("Glint", new Vector2(40, 0), new Vector2(20, 20), ambient: false, parent: sparkle);

        // (100-8)/2-2 .. (140+8)/2+2 across, (200-8)/2-2 .. (240+8)/2+2 down; the glint 140..160 joins it.
        Assert.Equal([PixelRect.FromEdges(44, 94, 86, 126)], Region(Half));
    }

    [Fact]
    public void TheLetterboxShiftsAndAClipCutsTheRegion()
    {
        var frame = Add("Frame", new Vector2(500, 500), new Vector2(100, 100), ambient: false);
        frame.ClipChildren = true;
        Add("Ring", new Vector2(-50, 50), new Vector2(200, 200), ambient: true, parent: frame);
        // A window wider than 16:9 at full scale: bars of 100 pixels on the left and right.
        var wide = new Letterbox(1f, 100f, 0f);

        Assert.Equal([PixelRect.FromEdges(598, 540, 702, 602)], DirtyRegion.Of(_renderer.Collect(_host.Engine), wide, new PixelRect(0, 0, 2120, 1080)));
    }

    [Fact]
    public void DecorationOffTheWindowIsLeftOut()
    {
        Add("Gone", new Vector2(-400, 0), new Vector2(100, 100), ambient: true);
        Add("Hidden", new Vector2(300, 300), new Vector2(100, 100), ambient: true).Alpha = 0f;

        Assert.Empty(Region(Half));
    }

    // rectangles to merge (x, y, w, h each), what they become
    [Theory]
    [InlineData("0 0 10 10 | 50 50 10 10", "0 0 10 10 | 50 50 10 10")]
    [InlineData("0 0 10 10 | 10 0 10 10", "0 0 20 10")]
    [InlineData("0 0 10 10 | 5 5 10 10 | 100 100 1 1", "0 0 15 15 | 100 100 1 1")]
    // The third bridges the first two: all three become one.
    [InlineData("0 0 10 10 | 30 0 10 10 | 8 0 24 4", "0 0 40 10")]
    [InlineData("0 0 1 1 | 10 0 1 1 | 20 0 1 1 | 30 0 1 1 | 40 0 1 1 | 50 0 1 1 | 60 0 1 1 | 70 0 1 1 | 80 0 1 1", "0 0 81 1")]
    public void TouchingRectanglesMergeAndTooManyBecomeOne(string rects, string merged)
    {
        var result = DirtyRegion.Merge(Parse(rects));

        Assert.Equal(Parse(merged).OrderBy(r => (r.X, r.Y)), result.OrderBy(r => (r.X, r.Y)));
    }

    private static List<PixelRect> Parse(string text) =>
        text.Split('|').Select(part => part.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray())
            .Select(n => new PixelRect(n[0], n[1], n[2], n[3])).ToList();

    public void Dispose() => _host.Dispose();
}
