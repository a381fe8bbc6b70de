using AssemblyCSharp;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Platform;
using Kestrune.Protocol;

namespace Kestrune.Online;

// The realtime token, the room-service and chat connections, and the reset when the room service is lost.
public partial class PlayFabManager
{
    public const string LoginSceneName = "LoginSplash";

    /// <summary>The chat client this manager listens to, once connected.</summary>
    public IChatService? chatClient;

    public void GetPhotonToken() =>
        Services.Backend.GetRealtimeToken(StaticStrings.PhotonAppID.Trim(), OnPhotonAuthenticationSuccess, OnPlayFabError);

    public void OnPhotonAuthenticationSuccess(string token)
    {
        // The server fixes the room nickname from the token: it is the account id, which is how others find this player.
        Services.Room.Connect(RealtimeAuth.Custom(PlayFabId!, PlayFabId!, token), StaticStrings.PhotonAppID.Trim(), DeploymentDefaults.AppVersion);
        authToken = token;
        getPlayerDataRequest();
        connectToChat();
    }

    /// <summary>(Re)connects the chat service with this login's token (a lost connection: PlayFabManager.ChatReconnect).</summary>
    public void connectToChat()
    {
        if (PlayFabId is null || authToken is null)
            return;
        // This connection supersedes a reconnection still waiting out its pause.
        CancelInvoke(ChatReconnectCall);
        if (chatClient is null)
        {
            chatClient = Services.Chat;
            chatClient.AddCallbackTarget(this);
        }
        GameManager.Instance.chatClient = chatClient;
        chatClient.Connect(RealtimeAuth.Custom(PlayFabId, PlayFabId, authToken), StaticStrings.PhotonChatID.Trim(), DeploymentDefaults.AppVersion);
    }

    public void OnConnectedToMaster()
    {
        var menuNow = _login.MasterReached();
        LostConnection.Current.Connected();
        Log.Write("Connected to master");
        Services.Room.JoinLobby();
        if (menuNow)
            OpenMenu();
    }

    public void OnJoinedLobby()
    {
        Log.Write("Joined lobby");
        if (_login.LobbyJoined())
            OpenMenu();
    }

    public void OnLeftLobby() => _login.LobbyLeft();

    void IRoomCallbacks.OnDisconnected(DisconnectCause cause)
    {
        Log.Write("Disconnected from photon", cause);
        // A drop the game asked for is no loss: only a lost connection makes the next login wait.
        if (cause != DisconnectCause.ClientDisconnect)
            LostConnection.Current.Lost(Engine.Random.Value);
        switchUser();
    }

    public void DisconnecteFromPhoton() => Services.Room.Disconnect();

    /// <summary>Back to the login scene with fresh managers and reset shared state; the stored login then runs again.</summary>
    public void switchUser()
    {
        var game = GameManager.Instance;
        var chat = chatClient;
        destroy();
        // The new manager opens its own chat connection; this one must not linger beside it.
        chat?.Disconnect();
        DestroyObjectOf(game.facebookManager);
        DestroyObjectOf(game.connectionLost);
        game.avatarMy = null;
        game.logged = false;
        game.resetAllData();
        Engine.Scenes.LoadScene(LoginSceneName);
    }

    private static void DestroyObjectOf(object? manager)
    {
        if (manager is Component { IsDestroyed: false } component)
            GameObject.Destroy(component.GameObject);
    }
}
