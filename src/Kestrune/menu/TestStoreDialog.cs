using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Menu;

/// <summary>
/// The test store's purchase prompt: the product and its price, "Buy" and "Cancel". Built over whatever scene is
/// showing when a purchase starts, and removed once answered.
/// </summary>
public sealed class TestStoreDialog : Component
{
    public const string ObjectName = "TestStoreDialog";

    private Action<bool>? _answer;

    /// <summary>The prompt for a <see cref="Platform.TestModeStore"/> on <paramref name="engine"/>.</summary>
    public static Action<string, Action<bool>> Asker(GameEngine engine) => (text, answer) =>
    {
        if (engine.Scenes.ActiveScene is not { } scene)
        {
            answer(false);
            return;
        }
        Build(scene, text, answer);
    };

    private static void Build(Scene scene, string text, Action<bool> answer)
    {
        TestStoreDialog? dialog = null;
        // Esc is a cancel too.
        var (window, card) = MenuStyle.Dialog(scene, ObjectName, null, new Vector2(860, 500), "Test store", () => dialog?.Answer(false));
        dialog = window.AddComponent<TestStoreDialog>();
        dialog._answer = answer;
        var message = MenuStyle.Text(scene, "Message", card, new Vector2(430, 215), new Vector2(760, 150), text, 32, MenuStyle.Soft);
        message.WordWrap = true;
        var buy = MenuStyle.Button(scene, "ConfirmButton", card, new Vector2(615, 400), new Vector2(330, 100), "Buy", MenuStyle.Accept,
            () => dialog.Answer(true), 36);
        MenuStyle.Button(scene, "CancelButton", card, new Vector2(245, 400), new Vector2(330, 100), "Cancel", MenuStyle.Plain,
            () => dialog.Answer(false), 36);
        window.GetComponent<DialogKeys>()!.mainButton = buy;
        window.SetActive(true);
    }

    private void Answer(bool bought)
    {
        var answer = _answer;
        _answer = null;
        GameObject.Destroy(GameObject);
        answer?.Invoke(bought);
    }

    // A prompt lost with its scene counts as cancelled, so the store never waits on it.
    protected override void OnDestroy()
    {
        var answer = _answer;
        _answer = null;
        answer?.Invoke(false);
    }
}
