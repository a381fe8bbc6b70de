using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Online;

// The room events the account manager handles. It lives across scenes, so it also hears the events that arrive
// while the game scene is still loading (a ready report from a quicker client, the start of the table).
public partial class PlayFabManager
{
    public void OnEvent(byte code, object? content, int senderActor)
    {
        Log.Write("Received event: " + code + " Sender ID: " + senderActor);
        switch ((EnumPhoton)code)
        {
            case EnumPhoton.BeginPrivateGame:
            case EnumPhoton.StartGame:
                LoadGameScene();
                break;
            case EnumPhoton.StartWithBots:
                // The master that raised it has filled its own slots already.
                if (senderActor != (Services.Room.LocalPlayer?.ActorNumber ?? -1))
                    LoadBots();
                break;
            case EnumPhoton.ReadyToPlay:
                GameManager.Instance.readyPlayersCount += 1;
                // Who reported, so the match counts each seat once however often it hears from it.
                if (Services.Room.CurrentRoom?.Players.FirstOrDefault(p => p.ActorNumber == senderActor) is { } sender)
                    GameManager.Instance.readyPlayerIds.Add(sender.NickName);
                break;
        }
    }
}
