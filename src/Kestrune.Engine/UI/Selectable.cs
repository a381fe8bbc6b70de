using System.Numerics;

namespace Kestrune.Engine.UI;

/// <summary>
/// Receives the pointer. A component that implements it makes its object's rect a tap target; the input system picks
/// the topmost active object under the pointer whose handler accepts the pointer, and taps on child pictures bubble
/// up to the nearest handler.
/// </summary>
public interface IPointerHandler
{
    /// <summary>False while the handler does not take taps (not interactable): the pointer passes through it.</summary>
    bool AcceptsPointer { get; }

    void OnPointerEnter() { }

    void OnPointerExit() { }

    void OnPointerDown(Vector2 canvasPoint) { }

    void OnPointerUp(Vector2 canvasPoint) { }

    /// <summary>Pressed and released over the same handler.</summary>
    void OnPointerClick(Vector2 canvasPoint);
}

/// <summary>Receives pointer drags that started on its object (scroll lists, sliders).</summary>
public interface IDragHandler
{
    void OnDrag(Vector2 canvasDelta);
}

/// <summary>Receives the scroll wheel while the pointer is over its object.</summary>
public interface IScrollHandler
{
    void OnScroll(float amount);
}

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>
/// A control the player taps: interactable switch, hover and pressed state, and the tint the renderer multiplies into
/// <see cref="TargetImage"/> for each state.
/// </summary>
public abstract class Selectable : Component, IPointerHandler
{
    private Image? _targetImage;

    /// <summary>Whether the control takes taps. A non-interactable control lets taps through to what lies below.</summary>
    public bool Interactable { get; set; } = true;

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(235, 235, 235);
    public Color PressedColor { get; set; } = new(200, 200, 200);
    public Color DisabledColor { get; set; } = new(200, 200, 200, 128);

    /// <summary>The picture tinted by the state; the Image on the same object unless set.</summary>
    public Image? TargetImage
    {
        get => _targetImage ?? GameObject.GetComponent<Image>();
        set
        {
            if (_targetImage != null && ReferenceEquals(_targetImage.TintedBy, this))
                _targetImage.TintedBy = null;
            _targetImage = value;
            if (value != null)
                value.TintedBy = this;
        }
    }

    /// <summary>The pointer is over this control (and it is the topmost target there).</summary>
    public bool IsHovered { get; private set; }

    /// <summary>The pointer went down on this control and is still down over it.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Interactable, enabled and active in the hierarchy.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled;

    public SelectionState State =>
        !IsInteractable ? SelectionState.Disabled
        : IsPressed && IsHovered ? SelectionState.Pressed
        : IsHovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    public Color CurrentTint => State switch
    {
        SelectionState.Disabled => DisabledColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Highlighted => HighlightedColor,
        _ => NormalColor,
    };

    bool IPointerHandler.AcceptsPointer => IsInteractable;

    void IPointerHandler.OnPointerEnter() => IsHovered = true;

    void IPointerHandler.OnPointerExit() => IsHovered = false;

    void IPointerHandler.OnPointerDown(Vector2 canvasPoint) => IsPressed = true;

    void IPointerHandler.OnPointerUp(Vector2 canvasPoint) => IsPressed = false;

    void IPointerHandler.OnPointerClick(Vector2 canvasPoint)
    {
        if (IsInteractable)
            Clicked();
    }

    /// <summary>A tap landed on the control while it was interactable.</summary>
    protected abstract void Clicked();

    protected override void OnDisable()
    {
        IsHovered = false;
        IsPressed = false;
    }
}

/// <summary>A tap target with click listeners.</summary>
public sealed class Button : Selectable
{
    /// <summary>Called on every tap while interactable. Listeners can be added and removed at any time.</summary>
    public Signal OnClick { get; } = new();

    protected override void Clicked() => OnClick.Invoke();

    /// <summary>Presses the button from the keyboard, as a tap would; nothing while it is not interactable.</summary>
    public void Press()
    {
        if (IsInteractable)
            Clicked();
    }
}

/// <summary>An on/off switch; optionally one of a <see cref="ToggleGroup"/>.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>Raised with the new value whenever <see cref="IsOn"/> changes.</summary>
    public Signal<bool> OnValueChanged { get; } = new();

    private GameObject? _checkmark;

    /// <summary>Shown while the toggle is on (a check mark); optional.</summary>
    public GameObject? Checkmark
    {
        get => _checkmark;
        set
        {
            _checkmark = value;
            _checkmark?.SetActive(_isOn);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/> (loading a stored setting).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn)
                _group?.TurnedOn(this);
        }
    }

    protected override void Clicked()
    {
        if (_isOn && _group is { AllowSwitchOff: false })
            return;
        IsOn = !_isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            Checkmark?.SetActive(value);
            return;
        }
        _isOn = value;
        Checkmark?.SetActive(value);
        if (value)
            _group?.TurnedOn(this);
        if (notify)
            OnValueChanged.Invoke(value);
    }

    protected override void OnDestroy() => _group?.Unregister(this);
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = [];

    /// <summary>May the on toggle be switched off by tapping it again.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    /// <summary>The toggle that is on, if any.</summary>
    public Toggle? ActiveToggle => _toggles.FirstOrDefault(t => t.IsOn);

    internal void Register(Toggle toggle)
    {
        if (!_toggles.Contains(toggle))
            _toggles.Add(toggle);
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    internal void TurnedOn(Toggle toggle)
    {
        foreach (var other in _toggles.ToArray())
            if (!ReferenceEquals(other, toggle))
                other.IsOn = false;
    }
}
