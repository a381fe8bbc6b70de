using Kestrune.Platform;

namespace Kestrune.Core;

/// <summary>
/// What the screens ask of the account manager through the shared state: logins, matchmaking, private tables,
/// record changes and the seats of the waiting screen. The manager itself lives with the online code.
/// </summary>
public interface IAccountManager
{
    bool IsDestroyed { get; }

    /// <summary>The signed-in account id, or null before the login.</summary>
    string? PlayFabId { get; }

    /// <summary>The chat client of this login, once connected.</summary>
    IChatService? chatClient { get; }

    /// <summary>This device created the room it is in.</summary>
    bool roomOwner { get; set; }

    void Login();
    void LoginWithEmailAccount();
    void RegisterNewAccountWithID();
    void resetPassword();
    void destroy();

    void addCoinsRequest(int count);

    void JoinRoomAndStartGame();
    void CreatePrivateRoom();
    /// <summary>Looks the room of a code up and joins it when the balance covers its stake; answers whether it exists.</summary>
    void JoinPrivateRoom(string code, Action<bool> answer);
    void challengeFriend(string id, string message);

    /// <summary>A seat of the waiting screen shows as joined.</summary>
    void PlayerJoined(int index, string id, IWaitingSeats? screen);

    /// <summary>The table is full, or the private start was pressed.</summary>
    void StartGame();
}
