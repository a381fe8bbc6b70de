using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Match;

/// <summary>
/// One player's voice on this device, for the networked "Player" object the player spawned when turns started: the
/// owner's recorder here when it is the local player's, otherwise the speaker of that player's voice.
/// </summary>
public sealed class DemoPlayer : Component
{
    public GameGUIController? gameGUIController;
    public string playerId = "";
    public bool isMine;
    public int viewId;

    /// <summary>This device plays the player's voice (false once muted here).</summary>
    public bool speakerEnabled = true;

    protected override void Start()
    {
        gameGUIController = Engine.Find("GameGUIController")?.GetComponent<GameGUIController>();
        gameGUIController?.JoinVoice(this);
    }

    public void SetSpeaker(bool on)
    {
        speakerEnabled = on;
        Services.Voice.SetMuted(playerId, !on);
    }

    protected override void OnDestroy() => gameGUIController?.joinPlayerList.Remove(this);
}
