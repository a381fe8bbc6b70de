namespace Kestrune.Server.Cluster;

/// <summary>The cluster as this node sees it.</summary>
internal static class ClusterView
{
    /// <summary>Asked only once the silo runs: its membership service is not to be woken before.</summary>
    public static int ActiveNodes(IServiceProvider services)
    {
        var count = 0;
        foreach (var member in services.GetRequiredService<IClusterMembershipService>().CurrentSnapshot.Members.Values)
            if (member.Status == SiloStatus.Active) count++;
        return count;
    }
}
