using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Ui;

namespace Kestrune.Menu;

/// <summary>
/// Said while the Facebook login runs in the system browser: the game waits for it, and Cancel gives up the wait
/// (a late answer from the browser is then ignored). The holder stays active so the notice can be found by name.
/// </summary>
public sealed class BrowserHandOffNotice : Component
{
    public const string ObjectName = "BrowserHandOff";
    public const string Heading = "Continue in your browser…";
    public const string Hint = "Sign in to Facebook in the browser window that opened, then come back here.";

    public GameObject? window;

    private Action? _onCancel;

    public bool Showing => window is { ActiveSelf: true };

    public static BrowserHandOffNotice Build(Scene scene, GameObject? parent = null)
    {
        var holder = UiKit.Node(scene, ObjectName, parent, GameEngine.CanvasSize / 2, GameEngine.CanvasSize);
        var notice = holder.AddComponent<BrowserHandOffNotice>();
        var size = new Vector2(900, 480);
        var (window, card) = MenuStyle.Dialog(scene, "Window", holder, size, Heading, notice.Cancel);
        var hint = MenuStyle.Text(scene, "Hint", card, new Vector2(size.X / 2, 215), new Vector2(size.X - 100, 130), Hint, 34, MenuStyle.Soft);
        hint.WordWrap = true;
        MenuStyle.Button(scene, "CancelButton", card, new Vector2(size.X / 2, 385), new Vector2(330, 100), "Cancel", MenuStyle.Plain,
            notice.Cancel, 36);
        notice.window = window;
        return notice;
    }

    /// <summary>Opens the notice; <paramref name="onCancel"/> runs when the player gives up the wait.</summary>
    public void Show(Action onCancel)
    {
        _onCancel = onCancel;
        window?.SetActive(true);
        GameObject.BringToFront();
    }

    public void Hide()
    {
        _onCancel = null;
        window?.SetActive(false);
    }

    private void Cancel()
    {
        var onCancel = _onCancel;
        Hide();
        onCancel?.Invoke();
    }
}
