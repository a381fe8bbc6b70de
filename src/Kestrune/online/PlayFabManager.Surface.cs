using Kestrune.Core;
using Kestrune.Platform;

namespace Kestrune.Online;

// The names others read and set on the manager; the state behind them lives in the flow objects.
public partial class PlayFabManager
{
    private readonly LoginFlow _login = new();
    private readonly RecordLoadFlow _records = new(MatchRoomRules.OpponentSlots, OpponentRecord.ReadRetries);
    private readonly MatchmakingFlow _matchmaking = new();

    /// <summary>The realtime token of this login, reused for every chat (re)connection. Never logged.</summary>
    public string? authToken
    {
        get => _login.RealtimeToken;
        set => _login.RealtimeToken = value;
    }

    public bool isInMaster
    {
        get => _login.InMaster;
        set => _login.InMaster = value;
    }

    public bool isInLobby
    {
        get => _login.InLobby;
        set => _login.InLobby = value;
    }

    /// <summary>This device created the room it is in.</summary>
    public bool roomOwner
    {
        get => _matchmaking.RoomOwner;
        set => _matchmaking.RoomOwner = value;
    }

    /// <summary>Where matchmaking stands, for the tests of the wiring.</summary>
    internal MatchmakingFlow Matchmaking => _matchmaking;

    string? IAccountManager.PlayFabId => PlayFabId;

    IChatService? IAccountManager.chatClient => chatClient;
}
