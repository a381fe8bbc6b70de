namespace Kestrune.Online;

/// <summary>Where this client's matchmaking stands.</summary>
public enum MatchPhase
{
    /// <summary>In no room and asking for none.</summary>
    Idle,

    /// <summary>A random join by key, or a private code looked up, is on its way.</summary>
    Searching,

    /// <summary>A room of this device's own is being created.</summary>
    Creating,

    /// <summary>In a room, waiting for players.</summary>
    Joined,

    /// <summary>The table is full (or the private start pressed): the match loads after the start delay.</summary>
    Starting,
}

/// <summary>What a refused room creation leads to.</summary>
public enum CreateRefusalNext
{
    /// <summary>Try a private room under a new code.</summary>
    CreatePrivate,

    /// <summary>The refusal would come back every time: the attempt ends and the waiting screen says so.</summary>
    GiveUp,
}

/// <summary>
/// This client's matchmaking: searching, creating a room, in a room with the bot timer armed or not, starting; who
/// created the room; and the private code being looked up. The account manager feeds it the room service's events
/// and does what it answers.
/// </summary>
public sealed class MatchmakingFlow
{
    private bool _creatingPrivate;

    public MatchPhase Phase { get; private set; }

    /// <summary>This device created the room it is in.</summary>
    public bool RoomOwner { get; set; }

    /// <summary>The bot fill count runs (on the master of a public room).</summary>
    public bool BotTimerArmed { get; private set; }

    /// <summary>The code typed into the join field while the service looks its room up.</summary>
    public string? CodeAsked { get; private set; }

    public void RandomJoinAsked() => Phase = MatchPhase.Searching;

    /// <summary>No room matched: one is created once the room service is back in the lobby.</summary>
    public void RandomJoinRefused() => Phase = MatchPhase.Creating;

    /// <summary>The public room's creation goes out.</summary>
    public void PublicCreateAsked()
    {
        _creatingPrivate = false;
        Phase = MatchPhase.Creating;
    }

    /// <summary>A private room's creation goes out, under a code of its own.</summary>
    public void PrivateCreateAsked()
    {
        _creatingPrivate = true;
        Phase = MatchPhase.Creating;
    }

    public void Created()
    {
        _creatingPrivate = false;
        RoomOwner = true;
        Phase = MatchPhase.Joined;
    }

    /// <summary>
    /// A creation was refused. A public room that cannot be made becomes a private one and a private code already
    /// taken is drawn again; any other refusal of a private room ends the attempt, as it would come back at once.
    /// </summary>
    public CreateRefusalNext CreateRefused(bool nameTaken)
    {
        if (!_creatingPrivate || nameTaken)
            return CreateRefusalNext.CreatePrivate;
        _creatingPrivate = false;
        Phase = MatchPhase.Idle;
        return CreateRefusalNext.GiveUp;
    }

    public void Joined() => Phase = MatchPhase.Joined;

    public void JoinRefused() => Phase = MatchPhase.Idle;

    /// <summary>A private room is looked up by its code.</summary>
    public void CodeLookupAsked(string code)
    {
        CodeAsked = code;
        Phase = MatchPhase.Searching;
    }

    /// <summary>A room was found: true when it is the one of the code asked, which is then no longer looked for.</summary>
    public bool CodeFound(string name)
    {
        if (name != CodeAsked)
            return false;
        CodeAsked = null;
        return true;
    }

    /// <summary>The lookup failed: the code that was asked, or null when none was.</summary>
    public string? CodeLookupFailed()
    {
        var code = CodeAsked;
        CodeAsked = null;
        if (code is not null)
            Phase = MatchPhase.Idle;
        return code;
    }

    public void BotTimerStarted() => BotTimerArmed = true;

    /// <summary>The bot count stops: a player came, the bots are placed, or the start began.</summary>
    public void BotTimerStopped() => BotTimerArmed = false;

    public void StartAsked()
    {
        BotTimerArmed = false;
        Phase = MatchPhase.Starting;
    }

    /// <summary>Someone left during the start delay: the room waits again.</summary>
    public void StartAborted() => Phase = MatchPhase.Joined;

    /// <summary>Out of the room: nothing of it is left, and a room of the next search is not this device's.</summary>
    public void Left()
    {
        RoomOwner = false;
        BotTimerArmed = false;
        Phase = MatchPhase.Idle;
    }
}
