using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Match;

/// <summary>
/// A seat's microphone or speaker button. The own microphone button switches the local voice (and everybody's icon
/// of it); held down it sends while held. Another seat's microphone button is only an icon. A speaker button mutes
/// its player on this device.
/// </summary>
public sealed class VoiceTransMitScript : Component, IPointerHandler
{
    /// <summary>A press at least this long is push-to-talk, not a tap on the switch.</summary>
    public const float HoldSeconds = 0.4f;

    public GameGUIController? gameGUI;
    public string playerId = "";
    public bool isMicButton = true;
    public bool isTransmitEnable = true;
    public bool isSpeakerOn = true;

    private float? _pressedAt;
    private bool _lastPressWasHold;

    private bool IsOwnMic => isMicButton && gameGUI is not null && playerId.Length > 0 && playerId == gameGUI.myId;

    public void OnMicButtonClick()
    {
        if (!IsOwnMic || gameGUI is not { } gui)
            return;
        if (!gui.MicrophoneAvailable)
        {
            Log.Write("No microphone: the microphone stays off");
            return;
        }
        bool on = !isTransmitEnable;
        gui.SendMicSprite(on, playerId);
        gui.SetMicData(on, playerId);
        isTransmitEnable = on;
        if (on)
            gui.OnMicButtonDown();
        else
            gui.OnMicButtonUp();
    }

    public void OnSpeakerButtonClick()
    {
        isSpeakerOn = !isSpeakerOn;
        gameGUI?.SetSpeakerData(isSpeakerOn, playerId);
    }

    public void OnPointerDown(Vector2 point)
    {
        _lastPressWasHold = false;
        if (!IsOwnMic)
            return;
        _pressedAt = Engine.Time.UnscaledTime;
        gameGUI!.OnMicButtonDown();
    }

    /// <summary>
    /// Ends push-to-talk. The switch's state comes back rather than plain "off", so a hold that slides off the button
    /// never leaves the microphone silent under an "on" icon.
    /// </summary>
    public void OnPointerUp(Vector2 point)
    {
        if (!IsOwnMic || _pressedAt is not { } pressedAt)
            return;
        _pressedAt = null;
        _lastPressWasHold = Engine.Time.UnscaledTime - pressedAt >= HoldSeconds;
        if (isTransmitEnable)
            gameGUI!.OnMicButtonDown();
        else
            gameGUI!.OnMicButtonUp();
    }

    bool IPointerHandler.AcceptsPointer => IsActiveAndEnabled;

    void IPointerHandler.OnPointerClick(Vector2 canvasPoint)
    {
        if (!isMicButton)
            OnSpeakerButtonClick();
        else if (!_lastPressWasHold)
            OnMicButtonClick();
    }
}
