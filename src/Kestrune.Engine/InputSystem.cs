using System.Numerics;
using Kestrune.Engine.UI;

namespace Kestrune.Engine;

/// <summary>Keys the game reacts to; text arrives as typed characters instead.</summary>
public enum Key
{
    /// <summary>Back / close.</summary>
    Escape,
    /// <summary>Confirm, or submit the focused text input.</summary>
    Enter,
    Backspace,
    /// <summary>Focus the next text input.</summary>
    Tab,
    /// <summary>Shift+Tab: focus the previous text input.</summary>
    BackTab,
}

/// <summary>
/// Input as data fed by the host between frames (pointer in canvas units, presses, typed text, keys), handled at the
/// input step of the next frame in the order it came. Hit-testing picks the topmost active object under the pointer
/// in draw order whose handler accepts the pointer; non-interactable controls and hidden (or fully faded-out) objects
/// are passed over, and
/// a picture with <see cref="Image.RaycastTarget"/> that belongs to no control stops the search (a dialog's backdrop).
/// </summary>
public sealed partial class InputSystem
{
    private readonly GameEngine _engine;
    private readonly Queue<InputEvent> _events = new();
    private readonly List<BackHandler> _backHandlers = [];
    private IPointerHandler? _hovered;
    private IPointerHandler? _pressed;
    private IDragHandler? _dragging;
    private Vector2 _pressPoint;

    internal InputSystem(GameEngine engine) => _engine = engine;

    /// <summary>Last pointer position in canvas units.</summary>
    public Vector2 PointerPosition { get; private set; } = new(-1, -1);

    public bool IsPointerDown { get; private set; }

    /// <summary>The handler under the pointer now (what a tap would hit).</summary>
    public IPointerHandler? Hovered => _hovered;

    /// <summary>The handler the pointer went down on, while it is down.</summary>
    public IPointerHandler? Pressed => _pressed;

    /// <summary>
    /// Canvas units the pointer may move while down before a press inside a scroll list turns into a drag (and the
    /// tap is cancelled).
    /// </summary>
    public float DragThreshold { get; set; } = 12f;

    /// <summary>The text input that receives typed text.</summary>
    public TextInput? Focused { get; private set; }

    /// <summary>Raised for Esc when no back handler took it.</summary>
    public event Action? BackPressed;

    /// <summary>Raised for Enter when no text input is focused and no key scope is shown.</summary>
    public event Action? ConfirmPressed;

    // ---- fed by the host ----

    public void MovePointer(Vector2 canvasPoint) => _events.Enqueue(new InputEvent(InputKind.Move, canvasPoint, null, default, 0));

    public void PressPointer() => _events.Enqueue(new InputEvent(InputKind.Press, default, null, default, 0));

    public void ReleasePointer() => _events.Enqueue(new InputEvent(InputKind.Release, default, null, default, 0));

    public void Scroll(float amount) => _events.Enqueue(new InputEvent(InputKind.Scroll, default, null, default, amount));

    /// <summary>Characters typed on the keyboard (or pasted).</summary>
    public void EnterText(string text) => _events.Enqueue(new InputEvent(InputKind.Text, default, text, default, 0));

    public void PressKey(Key key) => _events.Enqueue(new InputEvent(InputKind.Key, default, null, key, 0));

    // ---- back handling ----

    /// <summary>
    /// Puts <paramref name="handler"/> on top of the back stack: Esc calls the topmost handler whose owner is alive
    /// (and, for objects and components, active). Dispose the result to take it off again.
    /// </summary>
    public IDisposable PushBackHandler(object owner, Action handler)
    {
        var entry = new BackHandler(owner, handler);
        _backHandlers.Add(entry);
        return new Disposer(() => _backHandlers.Remove(entry));
    }

    // ---- queries ----

    /// <summary>The handler a tap at <paramref name="canvasPoint"/> would reach, or null.</summary>
    public IPointerHandler? HitTest(Vector2 canvasPoint) => HitTest(_engine.Root, canvasPoint, out _);

    /// <summary>Focuses <paramref name="input"/> (null: nothing); the one that loses focus raises its end-of-edit.</summary>
    public void SetFocus(TextInput? input)
    {
        if (ReferenceEquals(Focused, input))
            return;
        var old = Focused;
        Focused = input;
        old?.EndEdit();
    }

    // ---- the frame's input step ----

    internal void ProcessFrame()
    {
        if (Focused is { IsInteractable: false })
            SetFocus(null);
        while (_events.TryDequeue(out var e))
        {
            switch (e.Kind)
            {
                case InputKind.Move:
                    var delta = e.Point - PointerPosition;
                    PointerPosition = e.Point;
                    if (IsPointerDown && _dragging != null)
                    {
                        if (_pressed != null && Vector2.Distance(_pressPoint, e.Point) > DragThreshold)
                            CancelPress();
                        var drag = _dragging;
                        Safe(() => drag.OnDrag(delta));
                    }
                    UpdateHover();
                    break;
                case InputKind.Press:
                    Press();
                    break;
                case InputKind.Release:
                    Release();
                    break;
                case InputKind.Scroll:
                    Scrolled(e.Amount);
                    break;
                case InputKind.Text:
                    if (Focused is { IsInteractable: true } input)
                        input.InsertText(e.Text!);
                    break;
                case InputKind.Key:
                    KeyPressed(e.Key);
                    break;
            }
        }
        // The tree may have changed under a resting pointer.
        UpdateHover();
    }

    internal void Forget(GameObject destroyed)
    {
        if (_hovered is Component h && ReferenceEquals(h.GameObject, destroyed)) _hovered = null;
        if (_pressed is Component p && ReferenceEquals(p.GameObject, destroyed)) _pressed = null;
        if (_dragging is Component d && ReferenceEquals(d.GameObject, destroyed)) _dragging = null;
        if (Focused is { } f && ReferenceEquals(f.GameObject, destroyed)) Focused = null;
    }

    private void Press()
    {
        IsPointerDown = true;
        UpdateHover();
        _pressed = _hovered;
        var point = PointerPosition;
        _pressPoint = point;
        if (_pressed != null)
            Safe(() => _pressed.OnPointerDown(point));
        _dragging = DragTarget(point);
        // Tapping anywhere but the focused input ends its editing.
        if (!ReferenceEquals(_pressed, Focused))
            SetFocus(null);
    }

    private void Release()
    {
        IsPointerDown = false;
        _dragging = null;
        var pressed = _pressed;
        _pressed = null;
        if (pressed == null)
            return;
        var point = PointerPosition;
        Safe(() => pressed.OnPointerUp(point));
        UpdateHover();
        if (ReferenceEquals(_hovered, pressed) && pressed.AcceptsPointer)
            Safe(() => pressed.OnPointerClick(point));
    }

    private void CancelPress()
    {
        var pressed = _pressed!;
        _pressed = null;
        var point = PointerPosition;
        Safe(() => pressed.OnPointerUp(point));
    }

    private void Scrolled(float amount)
    {
        if (Nearest<IScrollHandler>(PointerPosition) is { } scroll)
            Safe(() => scroll.OnScroll(amount));
    }

    private IDragHandler? DragTarget(Vector2 point) => Nearest<IDragHandler>(point);

    // The first active, enabled T on the topmost object under the point or one of its ancestors.
    private T? Nearest<T>(Vector2 point) where T : class
    {
        for (var o = TopmostUnder(point); o != null; o = o.Parent)
            foreach (var c in o.ComponentList)
                if (c is T found && c.IsActiveAndEnabled)
                    return found;
        return null;
    }

    private void KeyPressed(Key key)
    {
        switch (key)
        {
            case Key.Escape:
                // Esc first ends editing; in a shown window it also closes the window.
                if (Focused != null)
                {
                    SetFocus(null);
                    if (TopScope() is null)
                        return;
                }
                for (var i = _backHandlers.Count - 1; i >= 0; i--)
                {
                    var entry = _backHandlers[i];
                    if (IsDead(entry.Owner))
                    {
                        _backHandlers.RemoveAt(i);
                        continue;
                    }
                    if (!IsLive(entry.Owner))
                        continue;
                    Safe(entry.Handler);
                    return;
                }
                Safe(() => BackPressed?.Invoke());
                break;
            case Key.Enter:
                EnterPressed();
                break;
            case Key.Backspace:
                Focused?.Backspace();
                break;
            case Key.Tab:
                FocusNextInput(1);
                break;
            case Key.BackTab:
                FocusNextInput(-1);
                break;
        }
    }

    private void UpdateHover()
    {
        var hit = PointerPosition.X < 0 ? null : HitTest(PointerPosition);
        if (ReferenceEquals(hit, _hovered))
            return;
        var old = _hovered;
        _hovered = hit;
        if (old != null)
            Safe(old.OnPointerExit);
        if (hit != null)
            Safe(hit.OnPointerEnter);
    }

    private static IPointerHandler? HitTest(GameObject node, Vector2 point, out GameObject? blockerOrHit)
    {
        blockerOrHit = null;
        var result = Search(node, point, ref blockerOrHit, out _);
        return result;
    }

    // Depth first from the topmost child down; returns the handler hit, or stops (blocked) at a bare picture.
    private static IPointerHandler? Search(GameObject node, Vector2 point, ref GameObject? hitObject, out bool blocked)
    {
        blocked = false;
        // What is not drawn cannot be tapped: hidden, and fully faded-out subtrees.
        if (!node.ActiveSelf || node.IsDestroyed || node.Alpha <= 0f)
            return null;
        var inside = node.IsRoot || node.ContainsWorldPoint(point);
        if (!node.ClipChildren || inside)
        {
            var children = node.ChildList;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                var found = Search(children[i], point, ref hitObject, out blocked);
                if (found != null || blocked)
                    return found;
            }
        }
        if (node.IsRoot || !inside || !IsTarget(node))
            return null;
        var handler = HandlerOf(node);
        if (handler == null)
        {
            hitObject = node;
            blocked = true;
            return null;
        }
        if (!handler.AcceptsPointer)
            return null;
        hitObject = node;
        return handler;
    }

    private GameObject? TopmostUnder(Vector2 point)
    {
        GameObject? hit = null;
        Search(_engine.Root, point, ref hit, out _);
        return hit;
    }

    private static bool IsTarget(GameObject node)
    {
        foreach (var c in node.ComponentList)
        {
            if (!c.Enabled || c.DestroyRequested)
                continue;
            if (c is IPointerHandler or IDragHandler or IScrollHandler or Image { RaycastTarget: true } or Label { RaycastTarget: true })
                return true;
        }
        return false;
    }

    private static IPointerHandler? HandlerOf(GameObject node)
    {
        for (var o = node; o != null && !o.IsRoot; o = o.Parent)
            foreach (var c in o.ComponentList)
                if (c is IPointerHandler handler && c.Enabled && !c.DestroyRequested)
                    return handler;
        return null;
    }

    private static bool IsDead(object owner) => owner switch
    {
        Component c => c.IsDestroyed,
        GameObject g => g.IsDestroyed,
        _ => false,
    };

    private static bool IsLive(object owner) => owner switch
    {
        Component c => c.IsActiveAndEnabled,
        GameObject g => g.ActiveInHierarchy,
        _ => true,
    };

    private void Safe(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            _engine.ReportError("Input handler", e);
        }
    }

    private enum InputKind
    {
        Move,
        Press,
        Release,
        Scroll,
        Text,
        Key,
    }

    private readonly record struct InputEvent(InputKind Kind, Vector2 Point, string? Text, Key Key, float Amount);

    private sealed record BackHandler(object Owner, Action Handler);

    private sealed class Disposer(Action dispose) : IDisposable
    {
        private Action? _dispose = dispose;

        public void Dispose()
        {
            _dispose?.Invoke();
            _dispose = null;
        }
    }
}
