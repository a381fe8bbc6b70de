using Kestrune.Online;

namespace Kestrune.Tests.Online;

public class MatchmakingFlowTests
{
    // events, then the phase, whether this device owns the room, whether the bot timer runs
    public static TheoryData<string, MatchPhase, bool, bool> Cases => new()
    {
        { "", MatchPhase.Idle, false, false },
        { "search", MatchPhase.Searching, false, false },
        { "search joined", MatchPhase.Joined, false, false },
        { "search refused", MatchPhase.Creating, false, false },
        { "search refused create created", MatchPhase.Joined, true, false },
        { "search refused create created timer", MatchPhase.Joined, true, true },
        // A player came: the count stops, and starts again from that seat.
        { "search joined timer stop", MatchPhase.Joined, false, false },
        { "search joined timer stop timer", MatchPhase.Joined, false, true },
        { "search joined timer start", MatchPhase.Starting, false, false },
        // Someone left during the start delay: waiting again.
        { "search joined start aborted", MatchPhase.Joined, false, false },
        { "private created", MatchPhase.Joined, true, false },
        { "private created timer left", MatchPhase.Idle, false, false },
        { "search join-refused", MatchPhase.Idle, false, false },
        { "code", MatchPhase.Searching, false, false },
        { "code lookup-failed", MatchPhase.Idle, false, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Events_MoveThePhase(string events, MatchPhase phase, bool owner, bool timer)
    {
        var flow = new MatchmakingFlow();
        foreach (var e in events.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            Apply(flow, e);
        Assert.Equal((phase, owner, timer), (flow.Phase, flow.RoomOwner, flow.BotTimerArmed));
    }

    // what was being created, whether the refusal said the name is taken, what follows
    [Theory]
    [InlineData("public", false, CreateRefusalNext.CreatePrivate)]
    [InlineData("public", true, CreateRefusalNext.CreatePrivate)]
    [InlineData("private", true, CreateRefusalNext.CreatePrivate)]
    [InlineData("private", false, CreateRefusalNext.GiveUp)]
    // A public creation after a private one is a public one again.
    [InlineData("private public", false, CreateRefusalNext.CreatePrivate)]
    // The private room was made: a later refusal of its successor is judged on that one's own kind.
    [InlineData("private created", false, CreateRefusalNext.CreatePrivate)]
    public void CreateRefusal_FallsBackToAPrivateRoomOrGivesUp(string creations, bool nameTaken, CreateRefusalNext next)
    {
        var flow = new MatchmakingFlow();
        foreach (var e in creations.Split(' '))
            Apply(flow, e);
        Assert.Equal(next, flow.CreateRefused(nameTaken));
    }

    [Fact]
    public void GivingUp_EndsThePrivateAttempt()
    {
        var flow = new MatchmakingFlow();
        flow.PrivateCreateAsked();
        Assert.Equal(CreateRefusalNext.GiveUp, flow.CreateRefused(nameTaken: false));
        Assert.Equal(MatchPhase.Idle, flow.Phase);
        Assert.Equal(CreateRefusalNext.CreatePrivate, flow.CreateRefused(nameTaken: false));
    }

    // the code asked (or none), the rooms found in order, which of them were taken as the code's room
    [Theory]
    [InlineData("12345678", "12345678", "T")]
    [InlineData("12345678", "87654321 12345678", "-T")]
    [InlineData("12345678", "12345678 12345678", "T-")]
    [InlineData(null, "12345678", "-")]
    public void CodeLookup_TakesOnlyTheRoomOfTheCodeAsked(string? code, string found, string taken)
    {
        var flow = new MatchmakingFlow();
        if (code is not null)
            flow.CodeLookupAsked(code);
        Assert.Equal(taken, string.Concat(found.Split(' ').Select(name => flow.CodeFound(name) ? 'T' : '-')));
        Assert.Null(flow.CodeAsked);
    }

    [Fact]
    public void CodeLookupFailure_NamesTheCodeOnce()
    {
        var flow = new MatchmakingFlow();
        flow.CodeLookupAsked("12345678");
        Assert.Equal("12345678", flow.CodeLookupFailed());
        Assert.Null(flow.CodeLookupFailed());
    }

    private static void Apply(MatchmakingFlow flow, string e)
    {
        switch (e)
        {
            case "search": flow.RandomJoinAsked(); break;
            case "refused": flow.RandomJoinRefused(); break;
            case "create" or "public": flow.PublicCreateAsked(); break;
            case "private": flow.PrivateCreateAsked(); break;
            case "created": flow.Created(); break;
            case "joined": flow.Joined(); break;
            case "join-refused": flow.JoinRefused(); break;
            case "timer": flow.BotTimerStarted(); break;
            case "stop": flow.BotTimerStopped(); break;
            case "start": flow.StartAsked(); break;
            case "aborted": flow.StartAborted(); break;
            case "left": flow.Left(); break;
            case "code": flow.CodeLookupAsked("12345678"); break;
            case "lookup-failed": flow.CodeLookupFailed(); break;
            default: throw new ArgumentException("unknown event " + e, nameof(e));
        }
    }
}
