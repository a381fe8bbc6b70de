using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Ui;

/// <summary>
/// The error line under a form. It names one field and goes away as soon as that field's text is acceptable, so a
/// player who fixes the input sees the complaint leave while typing.
/// </summary>
public sealed class FieldErrorLine : Component
{
    private TextInput? _field;
    private Func<string, bool>? _isFixed;

    public Label? Line => GameObject.GetComponent<Label>();

    /// <summary>Shows <paramref name="message"/> until <paramref name="field"/> holds a text that <paramref name="isFixed"/> accepts.</summary>
    public void Show(string message, TextInput? field, Func<string, bool> isFixed)
    {
        Hide();
        if (Line is { } line)
            line.Text = message;
        GameObject.SetActive(true);
        (_field, _isFixed) = (field, isFixed);
        _field?.OnValueChanged.AddListener(Changed);
    }

    public void Hide()
    {
        Detach();
        GameObject.SetActive(false);
    }

    // Hidden by anyone (the window closing, the form reopened): it no longer watches the field.
    protected override void OnDisable() => Detach();

    private void Detach()
    {
        _field?.OnValueChanged.RemoveListener(Changed);
        (_field, _isFixed) = (null, null);
    }

    private void Changed(string text)
    {
        if (_isFixed?.Invoke(text) == true)
            Hide();
    }
}
