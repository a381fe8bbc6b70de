using Kestrune.Engine;

namespace Kestrune.Menu;

/// <summary>Esc goes back (closes the window, leaves the screen) while this object is shown; the newest shown wins.</summary>
public sealed class BackKey : Component
{
    public Action? onBack;

    private IDisposable? _handle;

    protected override void OnEnable() => _handle = Engine.Input.PushBackHandler(this, () => onBack?.Invoke());

    protected override void OnDisable()
    {
        _handle?.Dispose();
        _handle = null;
    }
}
