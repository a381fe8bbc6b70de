using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Match;

// The seats' microphone and speaker buttons, the players' voice objects and the speaking marks.
public sealed partial class GameGUIController
{
    public List<DemoPlayer> joinPlayerList = [];
    public DemoPlayer? currentRecorder;
    public GameObject? photonVoiceNetwork;
    public Picture? micSprite, micOffSprite, speakerSprite, speakerOffSprite;

    // One per screen position, like the buttons they sit on.
    public VoiceTransMitScript?[] micScripts = new VoiceTransMitScript?[Positions];
    public VoiceTransMitScript?[] speakerScripts = new VoiceTransMitScript?[Positions];
    public SpeakingIndicator?[] speakingIndicators = new SpeakingIndicator?[Positions];

    /// <summary>The local networked voice object of every client of the room.</summary>
    public const string VoicePlayerPrefab = "Player";

    private static IVoiceControl Voice => Services.Voice;

    public bool MicrophoneAvailable => Voice.MicrophoneAvailable;

    public void OnMicButtonDown()
    {
        Log.Write("Mic Down");
        Voice.SetTransmit(true);
    }

    public void OnMicButtonUp()
    {
        Log.Write("Mic Up");
        Voice.SetTransmit(false);
    }

    public void SendMicSprite(bool isMicOn, string micplayerId)
    {
        Log.Write("Send Mic Sprite: " + (isMicOn ? "True" : "False") + "  micplayerId  :" + micplayerId + " :");
        RaiseEvent(EnumPhoton.SetMic, RoomEventContent.SetMic(isMicOn, micplayerId), includeSelf: true);
    }

    public void SetMicData(bool isMicOn, string micplayerId)
    {
        Log.Write("Set Mic Sprite: " + (isMicOn ? "True" : "False") + "  micplayerId  :" + micplayerId + " :");
        foreach (var seat in playerObjects)
            if (seat.id == micplayerId && seat.micImage is { } image && (isMicOn ? micSprite : micOffSprite) is { } picture)
                image.Picture = picture;
    }

    /// <summary>Mutes or unmutes a player on this device only; nothing is sent.</summary>
    public void SetSpeakerData(bool isSpeakerOn, string playerId)
    {
        foreach (var voice in joinPlayerList.Where(v => v.playerId == playerId))
            voice.SetSpeaker(isSpeakerOn);
        // The voice service hears of it even before the player's voice object arrives.
        Voice.SetMuted(playerId, !isSpeakerOn);
        foreach (var seat in playerObjects)
            if (seat.id == playerId && seat.speakerImage is { } image && (isSpeakerOn ? speakerSprite : speakerOffSprite) is { } picture)
                image.Picture = picture;
    }

    // The seat's buttons and mark learn whose voice they carry; without a microphone the own one shows off.
    private void BindVoice(PlayerObject seat, int position)
    {
        foreach (var script in new[] { micScripts[position], speakerScripts[position] })
        {
            if (script is null)
                continue;
            script.gameGUI = this;
            script.playerId = seat.id;
        }
        if (speakingIndicators[position] is { } mark)
            mark.playerId = seat.id;
        if (seat.id == myId && !MicrophoneAvailable)
        {
            if (micScripts[position] is { } own)
                own.isTransmitEnable = false;
            SetMicData(false, myId);
        }
    }

    private void HideVoiceButtons(int position)
    {
        micButtons[position]?.GameObject.SetActive(false);
        speakerButton[position]?.GameObject.SetActive(false);
    }

    // The local voice is not sent before turns start; from then on it follows the own microphone switch.
    private void SilenceUntilTurns() => Voice.SetTransmit(false);

    private void CreateVoicePlayer()
    {
        if (Room is not { InRoom: true } room)
            return;
        room.Instantiate(VoicePlayerPrefab);
        // The others could not hear of a missing microphone before they were all in the scene.
        if (!MicrophoneAvailable)
            SendMicSprite(false, myId);
    }

    void IRoomCallbacks.OnObjectSpawned(NetworkedObject obj)
    {
        if (obj.Prefab != VoicePlayerPrefab)
            return;
        var voice = new GameObject(VoicePlayerPrefab, GameObject).AddComponent<DemoPlayer>();
        voice.playerId = obj.OwnerNickName;
        voice.isMine = obj.IsMine;
        voice.viewId = obj.ViewId;
    }

    void IRoomCallbacks.OnObjectRemoved(NetworkedObject obj)
    {
        foreach (var voice in joinPlayerList.Where(v => v.viewId == obj.ViewId).ToList())
            GameObject.Destroy(voice.GameObject);
    }

    /// <summary>A player's voice object started on this device.</summary>
    public void JoinVoice(DemoPlayer voice)
    {
        joinPlayerList.Add(voice);
        if (voice.isMine)
        {
            currentRecorder = voice;
            Voice.SetTransmit(OwnMicSwitch()?.isTransmitEnable ?? true);
            return;
        }
        // A player muted before their voice arrived stays muted.
        voice.SetSpeaker(!Voice.IsMuted(voice.playerId));
    }

    private VoiceTransMitScript? OwnMicSwitch() => micScripts.FirstOrDefault(s => s is not null && s.playerId == myId);

    private void DestroyVoiceConnection()
    {
        if (photonVoiceNetwork is not null)
            GameObject.Destroy(photonVoiceNetwork);
    }
}
