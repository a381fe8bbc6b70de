using Orleans.Configuration;

namespace Kestrune.Server.Cluster;

/// <summary>
/// How fast the nodes give up on one that stopped answering. A lost node's rooms and players stay silent until it
/// is declared dead, so this is tighter than Orleans' defaults (5 s probes, 60 s table refresh): every node probes
/// its neighbours every 2 s, three missed probes in a row (about 6 s) make it vote the node dead, and two votes
/// (both survivors of three) declare it. A healthy node under load answers a probe well inside 2 s: the longest
/// collector pause measured under full load is about 150 ms.
/// </summary>
internal static class FailureDetection
{
    public static void Apply(ClusterMembershipOptions o)
    {
        o.ProbeTimeout = TimeSpan.FromSeconds(2);
        o.NumMissedProbesLimit = 3;
        o.NumVotesForDeathDeclaration = 2;
        // Votes older than this no longer count, so two slow probes minutes apart never add up to a death.
        o.DeathVoteExpirationTimeout = TimeSpan.FromSeconds(30);
        // The table is the fallback when gossip misses a node; a joining node also learns from it.
        o.TableRefreshTimeout = TimeSpan.FromSeconds(10);
        o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(30);
    }

    /// <summary>
    /// After a node is declared dead the grain directory holds its grains back, so that a node declared dead by
    /// mistake, still running until it hears so, never has a twin. Orleans' default (30 s from the estimated failure)
    /// keeps a lost room's name, or the lobby, unreachable for some 24 s after the declaration; 10 s leaves about 4 s,
    /// long enough for a wrongly declared node to hear of it from the survivors' gossip and stop.
    /// </summary>
    public static void Apply(GrainDirectoryOptions o) => o.RangeLeaseDuration = TimeSpan.FromSeconds(10);
}
