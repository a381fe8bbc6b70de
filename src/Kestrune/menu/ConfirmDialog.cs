using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Menu;

/// <summary>
/// "Are you sure?" before an action that cannot be taken back: a message, the action's button (the one Enter
/// presses) and "Cancel" (or Esc). The message is set each time it is asked, so it can fit the case.
/// </summary>
public sealed class ConfirmDialog : Component
{
    public Label? message;

    private Action? _onConfirm;

    public static ConfirmDialog Build(Scene scene, string name, string title, string confirmCaption)
    {
        var (window, card) = MenuStyle.Dialog(scene, name, null, new Vector2(860, 500), title);
        var dialog = window.AddComponent<ConfirmDialog>();
        dialog.message = MenuStyle.Text(scene, "Message", card, new Vector2(430, 215), new Vector2(760, 150), "", 32, MenuStyle.Soft);
        dialog.message.WordWrap = true;
        var confirm = MenuStyle.Button(scene, "ConfirmButton", card, new Vector2(615, 400), new Vector2(330, 100), confirmCaption, MenuStyle.Refuse,
            dialog.Confirm, 36);
        MenuStyle.Button(scene, "CancelButton", card, new Vector2(245, 400), new Vector2(330, 100), "Cancel", MenuStyle.Plain, dialog.Close, 36);
        window.GetComponent<DialogKeys>()!.mainButton = confirm;
        return dialog;
    }

    /// <summary>Opens the question; <paramref name="onConfirm"/> runs only when the player confirms.</summary>
    public void Ask(string text, Action onConfirm)
    {
        if (message is not null)
            message.Text = text;
        _onConfirm = onConfirm;
        GameObject.SetActive(true);
    }

    private void Confirm()
    {
        var action = _onConfirm;
        Close();
        action?.Invoke();
    }

    private void Close()
    {
        _onConfirm = null;
        GameObject.SetActive(false);
    }
}
