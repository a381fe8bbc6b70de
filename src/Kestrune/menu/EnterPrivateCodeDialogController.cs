using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Online;

namespace Kestrune.Menu;

/// <summary>
/// The code-entry dialog of a private table: the join button wakes at eight characters, the room of exactly that
/// name is looked up, and the configuration screen's start then checks the stake and opens the waiting screen.
/// A code that names no room opens <see cref="failedDialog"/>.
/// </summary>
public sealed class EnterPrivateCodeDialogController : Component
{
    public TextInput? inputField;
    public GameObject? confirmationText;
    public Button? joinButton;
    public GameConfigrationController? GameConfiguration;
    public GameObject? failedDialog;

    /// <summary>Shown while the service looks the code up, so a slow answer does not look like a dead button.</summary>
    public GameObject? lookingText;

    private static GameManager Game => GameManager.Instance;

    protected override void Awake() => inputField?.OnValueChanged.AddListener(OnInput);

    protected override void OnEnable()
    {
        if (inputField is not null)
            inputField.Text = "";
        confirmationText?.SetActive(false);
        lookingText?.SetActive(false);
        if (joinButton is not null)
            joinButton.Interactable = false;
    }

    private void OnInput(string _) => onValueChanged();

    public void onValueChanged()
    {
        var complete = PrivateCode.IsComplete(inputField?.Text);
        confirmationText?.SetActive(!complete);
        if (joinButton is not null)
            joinButton.Interactable = complete;
    }

    public void JoinByRoomID()
    {
        var code = inputField?.Text ?? "";
        if (!PrivateCode.IsComplete(code) || Game.playfabManager is not { IsDestroyed: false } manager)
            return;
        if (joinButton is not null)
            joinButton.Interactable = false;
        lookingText?.SetActive(true);
        manager.JoinPrivateRoom(code, Answered);
    }

    private void Answered(bool found)
    {
        lookingText?.SetActive(false);
        if (!found)
        {
            onValueChanged();
            failedDialog?.SetActive(true);
            return;
        }
        GameObject.SetActive(false);
        GameConfiguration?.startGame();
    }
}
