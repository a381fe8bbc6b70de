/*
 * Exercises the engine's object tree and its text layout on a headless host. An object made
 * without a parent hangs under the host engine's root, so the host must exist before a test
 * creates anything; the field initialiser sees to that, and xUnit builds a new class instance, and
 * so a new host, for each test. The tree tests read child order, lookups, world geometry and alpha
 * straight from the objects without running a frame. The label tests set a label's properties and
 * then ask it for its layout.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Tests.Engine;

public class TreeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void BringToFrontMakesTheObjectDrawLastAmongItsSiblings()
    {
        var board = new GameObject("board");
        var a = new GameObject("a", board);
        var b = new GameObject("b", board);
        var c = new GameObject("c", board);

        a.BringToFront();
        // Children are held in drawing order, the last one on top, so [a, b, c] becomes [b, c, a].
        Assert.Equal([b, c, a], board.Children);
        c.SendToBack();
        Assert.Equal([c, b, a], board.Children);
    }

    [Fact]
    public void HigherSortOrderStaysAboveLaterSiblings()
    {
        var overlay = new GameObject("overlay") { SortOrder = 10 };
        var scene = new GameObject("scene");
        // Being created later and brought to the front still leaves scene below the overlay,
        // because the move only counts among objects of the same sort order.
        scene.BringToFront();
        Assert.Equal([scene, overlay], _host.Engine.Root.Children);
    }

    [Fact]
    public void FindByPathByNameAndSceneWide()
    {
        var canvas = new GameObject("Canvas");
        var dialog = new GameObject("Dialog", canvas);
        var ok = new GameObject("Ok", dialog);
        // The dialog is switched off before the lookups, so they also prove that inactive branches
        // are searched.
        dialog.SetActive(false);

        Assert.Same(ok, canvas.FindChild("Dialog/Ok"));
        Assert.Null(canvas.FindChild("Ok")); // a path names direct children
        Assert.Same(ok, canvas.FindInChildren("Ok"));
        Assert.Same(ok, GameObject.Find("Ok"));
        Assert.Same(ok, _host.Engine.Find("Canvas/Dialog/Ok"));
        Assert.Null(GameObject.Find("Missing"));
    }

    [Fact]
    public void WorldRectFollowsAnchorPivotScaleAndParent()
    {
        // A 200x100 panel centred on the canvas, a child at the panel's top-left corner, pivot top-left, scaled 2x.
        var panel = new GameObject("panel") { Size = new Vector2(200, 100) };
        var child = new GameObject("child", panel)
        {
            Size = new Vector2(10, 10),
            Anchor = Vector2.Zero,
            Pivot = Vector2.Zero,
            Scale = new Vector2(2, 2),
            LocalPosition = new Vector2(5, 0),
        };

        // The canvas centre is (960, 540), so the panel starts at 960 - 100 = 860 and 540 - 50 =
        // 490.
        Assert.Equal(new Rect(860, 490, 200, 100), panel.WorldBounds);
        // The child's zero anchor is the panel's corner (860, 490). Its offset of 5 is not doubled
        // by its own scale, but its size is: 10 x 2 = 20.
        Assert.Equal(new Rect(865, 490, 20, 20), child.WorldBounds);
        Assert.Equal(new Vector2(875, 500), child.WorldCenter);
    }

    [Fact]
    public void RotationTurnsAboutThePivotAndHitTestingFollowsIt()
    {
        var bar = new GameObject("bar") { Size = new Vector2(200, 20), Rotation = 90 };
        var center = new Vector2(960, 540);
        // Turned by 90 degrees the bar is 20 wide and 200 high: 90 along y lies within the half
        // height of 100, 90 along x is beyond the half width of 10.
        Assert.True(bar.ContainsWorldPoint(center + new Vector2(0, 90)));
        Assert.False(bar.ContainsWorldPoint(center + new Vector2(90, 0)));
        Assert.Equal(90f, bar.WorldRotation, 3);
    }

    [Fact]
    public void SettingTheWorldPositionKeepsItUnderAnotherParent()
    {
        var a = new GameObject("a") { LocalPosition = new Vector2(-300, 0), Scale = new Vector2(2, 2) };
        var pawn = new GameObject("pawn") { LocalPosition = new Vector2(100, 100) };
        var before = pawn.Position;
        // The new parent is shifted and scaled 2x, so the pawn's local position has to be worked
        // out anew for its world position to hold.
        pawn.SetParent(a, keepWorldPosition: true);
        Assert.Equal(before.X, pawn.Position.X, 3);
        Assert.Equal(before.Y, pawn.Position.Y, 3);
        // The pawn already hangs under a, so this would close a cycle.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(pawn));
    }

    [Fact]
    public void AlphaMultipliesDownTheTree()
    {
        var dialog = new GameObject("dialog") { Alpha = 0.5f };
        var text = new GameObject("text", dialog) { Alpha = 0.5f };
        Assert.Equal(0.25f, text.EffectiveAlpha, 4);
    }
}

public class LabelTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // Columns: text, box width, wrap, best fit, expected lines, expected font size.
    // The headless measurer gives 0.55 x size per character of the regular weight.
    [Theory]
    [InlineData("one two three", 1000, false, false, 1, 20)]
    [InlineData("one two three", 90, true, false, 2, 20)] // "one two" is 77 wide, "one two three" 143
    [InlineData("a\nb", 1000, false, false, 2, 20)]
    [InlineData("abcdefghij", 55, false, true, 1, 10)] // 110 wide at 20: shrinks to fit
    public void LayoutWrapsAndShrinksToTheRect(string text, float width, bool wrap, bool bestFit, int lines, float size)
    {
        var label = new GameObject("label") { Size = new System.Numerics.Vector2(width, 200) }.AddComponent<Kestrune.Engine.UI.Label>();
        label.Text = text;
        label.FontSize = 20;
        label.WordWrap = wrap;
        label.BestFit = bestFit;
        label.MinFontSize = 8;

        var layout = label.GetLayout();

        Assert.Equal(lines, layout.Lines.Count);
        Assert.Equal(size, layout.FontSize, 0);
        // && binds before ||, so only a row with neither wrapping nor best fit may run past the
        // box.
        Assert.All(layout.LineWidths, w => Assert.True(w <= width || !wrap && !bestFit));

        // A layout was already asked for with the old text; the second call must not hand that one
        // back.
        label.Text = "changed";
        Assert.Equal(["changed"], label.GetLayout().Lines);
    }
}
