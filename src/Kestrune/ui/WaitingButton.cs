using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Ui;

/// <summary>
/// A button whose action waits on the server: while it waits, its caption says so ("Logging in…") and it takes no
/// second press; the answer, either way, gives it back.
/// </summary>
public sealed class WaitingButton : Component
{
    private string? _caption;

    private Button? Button => GameObject.GetComponent<Button>();

    private Label? Caption => GameObject.FindChild("Label")?.GetComponent<Label>();

    public bool Waiting => _caption is not null;

    public void Begin(string waitingCaption)
    {
        if (Button is { } button)
            button.Interactable = false;
        if (Caption is { } label)
        {
            _caption ??= label.Text;
            label.Text = waitingCaption;
        }
        else
            _caption ??= "";
    }

    public void End()
    {
        if (Button is { } button)
            button.Interactable = true;
        if (_caption is not null && Caption is { } label)
            label.Text = _caption;
        _caption = null;
    }
}
