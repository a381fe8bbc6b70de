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
                LoadGameSceneOnce();
                break;
            case EnumPhoton.StartWithBots:
                // The master that raised it has filled its own slots already.
                if (senderActor != (Services.Room.LocalPlayer?.ActorNumber ?? -1))
                    FillWithBotsOnRequest();
                break;
            case EnumPhoton.ReadyToPlay:
                GameManager.Instance.readyPlayersCount += 1;
                break;
        }
    }

    // Loading the game scene is matchmaking's LoadGameScene; the same guard keeps a second start from reloading it.
    private void LoadGameSceneOnce()
    {
        var game = GameManager.Instance;
        game.GameScene = "GameScene";
        if (game.gameSceneStarted)
            return;
        game.gameSceneStarted = true;
        Engine.Scenes.LoadScene(game.GameScene);
    }

    // CALL POINT: the bot fill of matchmaking (LoadBots) closes and hides the room and fills the empty slots.
    private void FillWithBotsOnRequest()
    {
        Services.Room.SetRoomOpen(false);
        Services.Room.SetRoomVisible(false);
    }
}
