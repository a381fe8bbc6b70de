namespace Kestrune.Online;

/// <summary>
/// The part of a login after the backend answered: the realtime token that every room and chat connection reuses,
/// and the join of the three things the menu needs (the own record, the master server, the lobby), which arrive in
/// any order. Each record that arrives asks for one menu opening; it happens as soon as the other two are in.
/// </summary>
public sealed class LoginFlow
{
    /// <summary>The realtime token of this login. Never logged.</summary>
    public string? RealtimeToken { get; set; }

    public bool InMaster { get; set; }

    public bool InLobby { get; set; }

    /// <summary>A record has arrived whose menu opening is still waiting for the room service.</summary>
    public bool MenuWaiting { get; private set; }

    /// <summary>The room service is ready for room operations (create, join).</summary>
    public bool RoomServiceReady => InMaster && InLobby;

    /// <summary>The own record arrived: true when the menu opens now.</summary>
    public bool RecordArrived()
    {
        MenuWaiting = true;
        return TakeMenuOpening();
    }

    /// <summary>The master server was reached: true when the menu opens now.</summary>
    public bool MasterReached()
    {
        InMaster = true;
        return TakeMenuOpening();
    }

    /// <summary>The lobby was joined: true when the menu opens now.</summary>
    public bool LobbyJoined()
    {
        InLobby = true;
        return TakeMenuOpening();
    }

    public void LobbyLeft() => InLobby = false;

    private bool TakeMenuOpening()
    {
        if (!MenuWaiting || !RoomServiceReady)
            return false;
        MenuWaiting = false;
        return true;
    }
}
