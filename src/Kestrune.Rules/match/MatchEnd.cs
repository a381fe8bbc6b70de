namespace Kestrune.Match;

/// <summary>What a client does when a seat has been placed or has gone.</summary>
public enum MatchEndStep
{
    /// <summary>Play on.</summary>
    None,
    /// <summary>Play on; the placed local player may read the hint meanwhile.</summary>
    ShowTip,
    /// <summary>Place the local player (if not yet) and open the results window.</summary>
    StopAndFinish,
    /// <summary>The bots still in play take the last places, then the results window opens.</summary>
    AddBotsAndFinish,
}

public static class MatchEnd
{
    /// <summary>
    /// The decision after a placing or a departure, from the seats still in play. When the last seat in play is a
    /// human other than the local player, that player's own client places them and its announcement ends it here.
    /// </summary>
    public static MatchEndStep Decide(int activePlayersInRoom, bool iFinished, bool botStillInPlay) =>
        (activePlayersInRoom, iFinished) switch
        {
            (<= 0, _) => MatchEndStep.StopAndFinish,
            (1, false) => MatchEndStep.StopAndFinish,
            (1, true) => botStillInPlay ? MatchEndStep.AddBotsAndFinish : MatchEndStep.None,
            (_, true) => MatchEndStep.ShowTip,
            _ => MatchEndStep.None,
        };
}
