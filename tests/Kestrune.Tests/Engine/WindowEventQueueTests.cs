/*
 * Puts button, key and character events into a WindowEventQueue and checks what the controls made
 * of them. Queuing alone changes nothing: Frame drains the queue into the engine's input and then
 * runs the host, so whatever was queued before it counts as one frame's events.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using static Kestrune.Engine.WindowEventQueue;

namespace Kestrune.Tests.Engine;

/// <summary>The window's events as they came between two frames reach the controls, each in its own step, in order.</summary>
public sealed class WindowEventQueueTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly WindowEventQueue _queue = new();
    private readonly List<string> _seen = [];

    public void Dispose() => _host.Dispose();

    private void Frame()
    {
        // The callback stands for the clipboard: a paste inserts "pasted".
        _queue.Drain(_host.Engine.Input, () => "pasted");
        _host.RunFrames();
    }

    private void Click()
    {
        _queue.Button(LeftButton, WindowEventQueue.Action.Press);
        _queue.Button(LeftButton, WindowEventQueue.Action.Release);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ClicksInsideOneFrameEachClickTheButtonInOrder(int clicks)
    {
        var button = new GameObject("button") { Size = new Vector2(200, 100) };
        button.AddComponent<Image>();
        // The number is the count of clicks already seen, so a lost or doubled click changes the
        // list.
        button.AddComponent<Button>().OnClick.AddListener(() => _seen.Add("click " + _seen.Count));
        _host.PointerAt(new Vector2(960, 540));

        for (var i = 0; i < clicks; i++)
            Click();
        Frame();

        Assert.Equal(Enumerable.Range(0, clicks).Select(i => "click " + i), _seen);
    }

    [Fact]
    public void KeysAndTextInsideOneFrameArriveInTheOrderTyped()
    {
        TextInput Field(string name, float y) =>
            new GameObject(name) { Size = new Vector2(300, 60), LocalPosition = new Vector2(0, y) }.AddComponent<TextInput>();
        var (first, second) = (Field("first", -100), Field("second", 100));

        // The first Tab focuses the first field, which takes 'a'; the second moves on, so 'b' and
        // the paste give "bpasted"; Shift+Tab goes back, where Backspace deletes the 'a'.
        _queue.Key(Tab, WindowEventQueue.Action.Press);
        _queue.Key(Tab, WindowEventQueue.Action.Release);
        _queue.Character('a');
        _queue.Key(Tab, WindowEventQueue.Action.Press);
        _queue.Character('b');
        // The paste shortcut uses the Command key on macOS and Control elsewhere.
        _queue.Key(V, WindowEventQueue.Action.Press, OperatingSystem.IsMacOS() ? SuperBit : ControlBit);
        _queue.Key(Tab, WindowEventQueue.Action.Press, ShiftBit);
        _queue.Key(Backspace, WindowEventQueue.Action.Press);
        Frame();

        Assert.Equal(("", "bpasted"), (first.Text, second.Text));
        Assert.True(first.IsFocused);
    }
}
