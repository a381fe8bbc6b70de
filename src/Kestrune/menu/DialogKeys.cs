using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Menu;

/// <summary>
/// The keyboard of a modal window while it is shown: its first text field takes the focus when it opens, Tab and
/// Shift+Tab stay among its fields, and Enter presses its main button (Esc is the window's <see cref="BackKey"/>).
/// The main button is <see cref="mainButton"/>, or else the window's one shown accept-coloured button.
/// </summary>
public sealed class DialogKeys : Component
{
    public Button? mainButton;

    private IDisposable? _scope;

    protected override void OnEnable()
    {
        _scope = Engine.Input.PushKeyScope(GameObject, PressMain);
        if (GameObject.GetComponentsInChildren<TextInput>().FirstOrDefault(i => i.IsInteractable) is { } first)
            first.Focus();
    }

    protected override void OnDisable()
    {
        _scope?.Dispose();
        _scope = null;
    }

    /// <summary>The button Enter presses now, or null.</summary>
    public Button? MainButton =>
        mainButton is { IsInteractable: true } chosen ? chosen
        : mainButton is not null ? null
        : GameObject.GetComponentsInChildren<Button>().Where(b => b.IsInteractable && b.TargetImage?.Color == MenuStyle.Accept).ToList() is [var only]
            ? only
            : null;

    private void PressMain() => MainButton?.Press();
}
