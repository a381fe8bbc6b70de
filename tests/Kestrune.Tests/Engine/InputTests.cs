/*
 * Checks how taps, hover, typing, dragging and button state reach UI components on a headless
 * engine host. Each test builds GameObjects, drives them through the host's click and key helpers
 * or the engine's Input, then reads component state or a list filled by listeners. New objects are
 * created without naming an engine, so the class's host field has to exist before them; xUnit
 * makes a fresh instance for each test case and disposes it afterwards. Pointer moves, presses and
 * wheel steps sent straight to Input are followed by RunFrames before their effect is asserted.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Tests.Engine;

public class InputTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Names of clicked buttons in click order. Repeats are kept, so the tests can count clicks as
    /// well as identify them.
    /// </summary>
    private readonly List<string> _clicks = [];

    public void Dispose() => _host.Dispose();

    // Two buttons stacked on the canvas centre; "top" is drawn last.
    private (Button Bottom, Button Top) Stack()
    {
        // Both buttons share one size and position, so they overlap completely and creation order
        // alone decides which is on top. Swapping these two lines would reverse the expected
        // results.
        var bottom = MakeButton("bottom");
        var top = MakeButton("top");
        return (bottom, top);
    }

    /// <summary>
    /// The listener captures the name, so each click on the button adds that name to _clicks.
    /// </summary>
    private Button MakeButton(string name, GameObject? parent = null)
    {
        var go = new GameObject(name, parent) { Size = new Vector2(100, 100) };
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        button.OnClick.AddListener(() => _clicks.Add(name));
        return button;
    }

    /// <summary>
    /// Canvas point on which an object without a LocalPosition is centred. A 100 by 100 button
    /// there covers x 910 to 1010 and y 490 to 590.
    /// </summary>
    private static readonly Vector2 Center = new(960, 540);

    // Columns: what is done to the top button, which button a tap on the centre reaches ("" = none: a button whose
    // component is switched off is a bare picture, which blocks).
    [Theory]
    [InlineData("nothing", "top")]
    [InlineData("hidden", "bottom")]
    [InlineData("faded out", "bottom")]
    [InlineData("not interactable", "bottom")]
    [InlineData("disabled", "")]
    [InlineData("brought bottom to front", "bottom")]
    public void TapReachesTheTopmostInteractableButton(string change, string expected)
    {
        var (bottom, top) = Stack();
        // "nothing" has no case and leaves the stack untouched. A misspelt change would pass
        // through in the same way, so a new data row needs its own case here.
        switch (change)
        {
            case "hidden": top.GameObject.SetActive(false); break;
            case "faded out": top.GameObject.Alpha = 0f; break;
            case "not interactable": top.Interactable = false; break;
            case "disabled": top.Enabled = false; break;
            case "brought bottom to front": bottom.GameObject.BringToFront(); break;
        }

        _host.ClickAt(Center);

        // An empty name stands for no click, so it becomes an empty list; a list holding "" would
        // instead demand one click from a button with an empty name.
        Assert.Equal(expected == "" ? [] : [expected], _clicks);
    }

    [Fact]
    public void APictureOverButtonsBlocksThemButAPictureInsideAButtonCountsAsTheButton()
    {
        var button = MakeButton("button");
        // The face has its own picture and lies over the button's middle, so a tap there meets the
        // child first. The click still counts for the button because the face has no Button of its
        // own and sits below one.
        var face = new GameObject("face", button.GameObject) { Size = new Vector2(50, 50) };
        face.AddComponent<Image>();
        _host.Click(face);
        Assert.Equal(["button"], _clicks);

        // Created last, so it is drawn over the button, and it covers the whole canvas. It has a
        // picture but no button above it in the tree, so it absorbs the tap, and Click throws
        // instead of missing silently.
        var backdrop = new GameObject("backdrop") { Size = GameEngine.CanvasSize };
        backdrop.AddComponent<Image>();
        Assert.False(_host.CanClick(button.GameObject));
        Assert.Throws<InvalidOperationException>(() => _host.Click(button.GameObject));

        // The picture stays in place and only stops taking part in hit tests, which opens the way
        // to the button again.
        backdrop.GetComponent<Image>()!.RaycastTarget = false;
        _host.Click(button.GameObject);
        // One entry comes from the tap on the face and one from the tap after the backdrop let go;
        // the refused click added nothing.
        Assert.Equal(["button", "button"], _clicks);
    }

    [Fact]
    public void ARemovedListenerIsNotCalledAgain()
    {
        var button = MakeButton("b");
        var extra = 0;
        // A named local function is used so that adding and removing pass equal delegates. The
        // same lambda written out twice would give two different ones, and the removal would have
        // nothing to match.
        void Count() => extra++;
        button.OnClick.AddListener(Count);
        _host.Click(button.GameObject);
        button.OnClick.RemoveListener(Count);
        _host.Click(button.GameObject);
        Assert.Equal(1, extra);
        // The listener added by MakeButton is still attached, so the second click is logged
        // although Count no longer runs.
        Assert.Equal(["b", "b"], _clicks);
    }

    [Fact]
    public void PressingOnOneButtonAndReleasingOnAnotherClicksNeither()
    {
        var left = MakeButton("left");
        // The left button is centred at x 760 and covers 710 to 810, clear of the right one, which
        // starts at 910.
        left.GameObject.LocalPosition = new Vector2(-200, 0);
        MakeButton("right");
        var input = _host.Engine.Input;
        input.MovePointer(left.GameObject.WorldCenter);
        input.PressPointer();
        // A frame has to run between press and release, or the Pressed state could not be observed
        // before the pointer leaves.
        _host.RunFrames(1);
        Assert.Equal(SelectionState.Pressed, left.State);
        input.MovePointer(Center);
        // The release happens over "right", but the press began on "left". A click needs both on
        // the same button, so neither listener runs, and "left" drops back to Normal.
        input.ReleasePointer();
        _host.RunFrames(1);
        Assert.Empty(_clicks);
        Assert.Equal(SelectionState.Normal, left.State);
    }

    [Fact]
    public void HoverFollowsThePointer()
    {
        var button = MakeButton("b");
        _host.PointerAt(Center);
        Assert.Same(button, _host.Engine.Input.Hovered);
        Assert.Equal(SelectionState.Highlighted, button.State);
        // This point lies outside the button's area and nothing else is on the canvas, so the
        // hover is cleared.
        _host.PointerAt(new Vector2(10, 10));
        Assert.Null(_host.Engine.Input.Hovered);
    }

    [Fact]
    public void TextGoesToTheFocusedInputFilteredAndCapped()
    {
        var go = new GameObject("code") { Size = new Vector2(300, 80) };
        var input = go.AddComponent<TextInput>();
        input.ContentType = ContentType.Integer;
        // The cap counts characters that pass the filter. "12ab345678901" loses its letters to
        // give 12345678901, is cut to 12345678, and Backspace leaves 1234567. Capping first would
        // keep only 12ab3456 and end at 12345.
        input.MaxLength = 8;
        var submitted = new List<string>();
        input.OnSubmit.AddListener(submitted.Add);

        _host.Type("12"); // not focused yet
        Assert.Equal("", input.Text);

        _host.Click(go);
        Assert.True(input.IsFocused);
        _host.Type("12ab345678901");
        _host.Press(Key.Backspace);
        // Enter hands the listeners the text as it stands now, after the Backspace.
        _host.Press(Key.Enter);

        Assert.Equal("1234567", input.Text);
        Assert.Equal(["1234567"], submitted);

        // A tap on empty canvas, outside the 300 by 80 input, takes the focus away.
        _host.ClickAt(new Vector2(5, 5));
        Assert.False(input.IsFocused);
    }

    [Fact]
    public void TabMovesFocusThroughTheVisibleInputsInDrawOrder()
    {
        TextInput Make(string name, float y)
        {
            var go = new GameObject(name) { Size = new Vector2(300, 60), LocalPosition = new Vector2(0, y) };
            return go.AddComponent<TextInput>();
        }
        // The three are created in draw order with the hidden one in the middle, so Tab has to
        // step over it to get from email to password.
        var email = Make("email", -100);
        var hidden = Make("hidden", 0);
        var password = Make("password", 100);
        password.ContentType = ContentType.Password;
        hidden.GameObject.SetActive(false);

        // With nothing focused, the first Tab picks the first visible input.
        _host.Press(Key.Tab);
        Assert.True(email.IsFocused);
        _host.Type("a@b.c");
        _host.Press(Key.Tab);
        _host.Type("secret");
        Assert.True(password.IsFocused);
        // Password is the last visible input, so Tab wraps round to email.
        _host.Press(Key.Tab);

        Assert.True(email.IsFocused);
        Assert.Equal("a@b.c", email.Text);
        Assert.Equal("secret", password.Text);
        // DisplayText shows one bullet per character, six for "secret", while Text keeps what was
        // typed.
        Assert.Equal("\u2022\u2022\u2022\u2022\u2022\u2022", password.DisplayText);
    }

    [Fact]
    public void EscapeCallsTheTopmostLiveBackHandlerElseTheBackEvent()
    {
        var calls = new List<string>();
        var input = _host.Engine.Input;
        // Subscribed before the handlers are pushed, yet called last: the event is raised only
        // when no live handler takes the key.
        input.BackPressed += () => calls.Add("event");
        var menu = new GameObject("menu");
        var dialog = new GameObject("dialog");
        input.PushBackHandler(menu, () => calls.Add("menu"));
        // The returned handle is kept because disposing it removes the handler. The menu's handler
        // needs no handle here, since it goes when its owner object is destroyed.
        var dialogHandler = input.PushBackHandler(dialog, () => calls.Add("dialog"));

        _host.Press(Key.Escape);
        dialog.SetActive(false); // a hidden dialog does not take Esc
        _host.Press(Key.Escape);
        dialogHandler.Dispose();
        menu.Destroy();
        // Destruction completes within a frame, so one is run before the last Esc. The three
        // presses then reach the dialog, the menu and the event in turn.
        _host.RunFrames(1);
        _host.Press(Key.Escape);

        Assert.Equal(["dialog", "menu", "event"], calls);
    }

    [Fact]
    public void ToggleGroupKeepsOneOn()
    {
        // The group lives on an object of its own; toggles join through their Group property, not
        // by being its children.
        var group = new GameObject("group").AddComponent<ToggleGroup>();
        Toggle Make(string name, float x)
        {
            var go = new GameObject(name) { Size = new Vector2(50, 50), LocalPosition = new Vector2(x, 0) };
            var t = go.AddComponent<Toggle>();
            t.Group = group;
            return t;
        }
        var a = Make("a", -100);
        var b = Make("b", 100);
        var changes = new List<bool>();
        a.OnValueChanged.AddListener(changes.Add);

        _host.Click(a.GameObject);
        _host.Click(b.GameObject);
        _host.Click(b.GameObject); // switching off is not allowed in this group

        Assert.False(a.IsOn);
        Assert.True(b.IsOn);
        // The first toggle reports true when tapped and false when the second one takes over. The
        // third tap changes nothing, so no further entry appears.
        Assert.Equal([true, false], changes);
    }
}

/// <summary>
/// Covers a list of ten rows inside a smaller viewport: layout, clipping, dragging, the wheel and
/// the scroll limits.
/// </summary>
public class ScrollTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void AListScrollsByDragAndWheelWithinItsLengthAndClipsItsRows()
    {
        var viewport = new GameObject("viewport") { Size = new Vector2(400, 300) };
        // The height starts at 0 and is set by ListLayout from the rows: ten of 100 with no
        // spacing make 1000.
        var content = new GameObject("content", viewport) { Size = new Vector2(400, 0) };
        var scroll = viewport.AddComponent<ScrollView>();
        scroll.Content = content;
        var layout = content.AddComponent<ListLayout>();
        layout.Spacing = 0;
        var clicks = new List<int>();
        for (var i = 0; i < 10; i++)
        {
            var row = new GameObject("row" + i, content) { Size = new Vector2(400, 100) };
            // A copy for each pass is needed because lambdas capture the loop variable itself;
            // without it, any row tapped later would report 10.
            var n = i;
            row.AddComponent<Button>().OnClick.AddListener(() => clicks.Add(n));
        }
        // Height and row positions are read only after a frame has let the layout run. The 300
        // high viewport then shows rows 0 to 2, while row4 starts at 400.
        _host.RunFrames(1);
        Assert.Equal(1000f, content.Height);
        Assert.False(_host.CanClick(content.FindChild("row4")!)); // below the viewport: clipped

        var input = _host.Engine.Input;
        var top = viewport.WorldBounds;
        // The drag runs from 10 above the bottom edge to 10 below the top edge, so it covers 300 -
        // 20 = 280 and stays inside the viewport.
        input.MovePointer(new Vector2(top.Center.X, top.Bottom - 10));
        input.PressPointer();
        input.MovePointer(new Vector2(top.Center.X, top.Top + 10)); // drag up by 280
        input.ReleasePointer();
        _host.RunFrames(1);
        Assert.Empty(clicks); // a drag is not a tap
        Assert.Equal(280f, scroll.Offset.Y);

        input.Scroll(-100); // far past the end
        _host.RunFrames(1);
        // The offset stops at content height minus viewport height, 1000 - 300 = 700. Row9, at 900
        // to 1000, then sits in the last 100 of the viewport and can be tapped.
        Assert.Equal(700f, scroll.Offset.Y);
        _host.Click(content.FindChild("row9")!);
        Assert.Equal([9], clicks);
    }
}

/// <summary>
/// Covers how a button's state changes the drawn colour of its picture and of the labels below it.
/// </summary>
public class TintTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // Columns: whether the button's picture is on a child (set as its target), the button's state, expected red channel.
    [Theory]
    [InlineData(false, "normal", 255)]
    [InlineData(false, "disabled", 200)]
    [InlineData(true, "disabled", 200)]
    [InlineData(true, "pressed", 200)]
    public void TheButtonStateTintsItsTargetPicture(bool onChild, string state, byte red)
    {
        var go = new GameObject("button") { Size = new Vector2(100, 100) };
        var button = go.AddComponent<Button>();
        // A picture on the button's own object is tinted without being named, even though it is
        // added after the Button. One on a child must be set as TargetImage.
        var image = (onChild ? new GameObject("face", go) { Size = new Vector2(100, 100) } : go).AddComponent<Image>();
        if (onChild)
            button.TargetImage = image;
        // Only the pressed colour is set. The "disabled" rows therefore get their 200 from the
        // button's default colour for that state.
        button.PressedColor = new Color(200, 200, 200);
        switch (state)
        {
            case "disabled":
                button.Interactable = false;
                break;
            case "pressed":
                _host.Engine.Input.MovePointer(go.WorldCenter);
                _host.Engine.Input.PressPointer();
                // A press takes effect when a frame handles the input, whereas the disabled tint
                // is read without running one.
                _host.RunFrames(1);
                break;
        }

        Assert.Equal(red, image.DrawColor.R);
    }

    [Fact]
    public void ALabelInAControlThatTakesNoTapsIsDrawnAtHalfStrength()
    {
        var go = new GameObject("button") { Size = new Vector2(100, 100) };
        var button = go.AddComponent<Button>();
        // The caption sits two levels down, below an object with no components, so the dimming has
        // to reach deeper than direct children.
        var caption = new GameObject("caption", new GameObject("face", go)).AddComponent<Label>();
        var outside = new GameObject("note").AddComponent<Label>();
        Assert.Equal(255, caption.DrawColor.A);

        button.Interactable = false;
        // Half of 255 is 127.5, so the tolerance lets either rounding pass.
        Assert.Equal(128, caption.DrawColor.A, tolerance: 1);
        Assert.Equal(255, outside.DrawColor.A);
        button.Interactable = true;
        Assert.Equal(255, caption.DrawColor.A);
    }
}
