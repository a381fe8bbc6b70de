using Kestrune.Engine.UI;

namespace Kestrune.Engine;

/// <summary>
/// Key scopes: a modal window keeps Tab inside its own fields and answers Enter with its main action, while it is
/// shown; the newest shown wins, as with back handlers.
/// </summary>
public sealed partial class InputSystem
{
    private readonly List<KeyScope> _scopes = [];

    /// <summary>
    /// While <paramref name="owner"/> is shown, Tab and Shift+Tab walk only the text inputs inside it, and Enter calls
    /// <paramref name="confirm"/> unless the focused input handles its own submit. Dispose the result to end it.
    /// </summary>
    public IDisposable PushKeyScope(GameObject owner, Action confirm)
    {
        var entry = new KeyScope(owner, confirm);
        _scopes.Add(entry);
        return new Disposer(() => _scopes.Remove(entry));
    }

    private KeyScope? TopScope()
    {
        for (var i = _scopes.Count - 1; i >= 0; i--)
        {
            var scope = _scopes[i];
            if (scope.Owner.IsDestroyed)
                _scopes.RemoveAt(i);
            else if (scope.Owner.ActiveInHierarchy)
                return scope;
        }
        return null;
    }

    private void EnterPressed()
    {
        var scope = TopScope();
        if (Focused is { } input && (scope is null || input.OnSubmit.ListenerCount > 0))
            Safe(input.Submit);
        else if (scope is not null)
            Safe(scope.Confirm);
        else
            Safe(() => ConfirmPressed?.Invoke());
    }

    // Tab walks the visible, interactable text inputs in draw order (a login form's e-mail, then password), inside the
    // shown window if there is one; Shift+Tab walks back.
    private void FocusNextInput(int step)
    {
        var within = TopScope()?.Owner ?? _engine.Root;
        var inputs = within.GetComponentsInChildren<TextInput>().Where(i => i.IsInteractable).ToList();
        if (inputs.Count == 0)
            return;
        var at = Focused is null ? -1 : inputs.IndexOf(Focused);
        if (at < 0 && step < 0)
            at = 0;
        SetFocus(inputs[(at + step + inputs.Count) % inputs.Count]);
    }

    private sealed record KeyScope(GameObject Owner, Action Confirm);
}
