using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Core;

/// <summary>
/// The process-wide game state that outlives every scene: the table being set up, the seats and turn of the running
/// game, the room's bot script and the local player's record. A plain object, used on the main thread only.
/// </summary>
public sealed partial class GameManager
{
    private GameManager()
    {
    }

    /// <summary>
    /// The one instance, created on first use. Kept in the engine context rather than a static: the desktop has one
    /// context for the whole process, while headless clients side by side in one test process each get their own.
    /// </summary>
    public static GameManager Instance => EngineContext.Current.GetOrCreate(() => new GameManager());

    /// <summary>Drops the instance so the next <see cref="Instance"/> starts fresh; tests only.</summary>
    internal static void ResetInstanceForTests() => EngineContext.Current.Set<GameManager>(null);

    // The running game.
    public List<PlayerObject>? playerObjects;
    public PlayerObject? currentPlayer;
    public int myPlayerIndex;
    public IMiniGame? miniGame;
    public bool needToKillOpponentToEnterHome;
    public bool diceShot;
    public bool isMyTurn;
    public bool stopTimer;
    public float playerTime = 20.0f;
    public int firstPlayerInGame;

    // The room's bot script, replaced on every join of a room that carries one.
    public List<int> botDiceValues = [];
    public List<float> botDelays = [];

    // The table being set up and joined.
    public MyGameMode mode = MyGameMode.Classic;
    public MyGameType type = MyGameType.TwoPlayer;
    public int requiredPlayers = 4;
    public int readyPlayersCount = 1;

    /// <summary>Room nicknames of the clients that reported ready for the table being started.</summary>
    public HashSet<string> readyPlayerIds = [];
    public int currentPlayersCount;
    public List<string?> opponentsNames = ThreeEmptySlots<string>();
    public List<string?> opponentsIDs = ThreeEmptySlots<string>();
    public List<Picture?> opponentsAvatars = ThreeEmptySlots<Picture>();
    public bool opponentDisconnected;
    public int payoutCoins = 15000000;
    public bool roomOwner;
    public string? privateRoomID;
    public bool JoinedByID;
    public string invitationID = "";
    public bool inviteFriendActivated;
    public int tableNumber;
    public string? challengedFriendID;

    /// <summary>The room list last received from the room service.</summary>
    public List<RoomListing> rooms = [];

    public bool offlineMode;

    /// <summary>Name of the game scene, written before each load of it.</summary>
    public string? GameScene;

    public bool gameSceneStarted;

    // The local player.
    public MyPlayerData myPlayerData = new();
    public string? nameMy;
    public Picture? avatarMy;
    public string? avatarMyUrl;
    public Picture? facebookAvatar;
    public string? facebookIDMy;
    public bool LinkFbAccount;
    public bool logged;

    // Friends whose online status is followed, and their last statuses.
    public List<string> friendsIDForStatus = [];
    public List<string[]> friendsStatuses = [];

    /// <summary>Clears the per-game and per-room state before another table is joined; the rest is kept.</summary>
    public void resetAllData()
    {
        gameSceneStarted = false;
        readyPlayersCount = 1;
        readyPlayerIds = [];
        currentPlayersCount = 0;
        opponentDisconnected = false;
        offlineMode = false;
        stopTimer = false;
        opponentsIDs = ThreeEmptySlots<string>();
        opponentsAvatars = ThreeEmptySlots<Picture>();
        opponentsNames = ThreeEmptySlots<string>();
    }

    // Opponent slots are positional (join order), so an empty one is a null entry, never a missing one.
    private static List<T?> ThreeEmptySlots<T>() where T : class => [null, null, null];
}
