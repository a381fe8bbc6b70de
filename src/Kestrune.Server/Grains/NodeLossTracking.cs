using Kestrune.Server.Cluster;

namespace Kestrune.Server.Grains;

/// <summary>
/// A grain that holds connections of other nodes: while an activation lives, it is on its node's list of
/// <see cref="INodeLossListener"/>s (<see cref="NodeLoss"/>), so it hears when one of those nodes dies.
/// </summary>
internal abstract class NodeLossListenerGrain : Grain
{
    public override Task OnActivateAsync(CancellationToken ct)
    {
        Nodes.Track(this.GetGrainId());
        return Task.CompletedTask;
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken ct)
    {
        Nodes.Untrack(this.GetGrainId());
        return Task.CompletedTask;
    }

    private NodeLoss Nodes => GrainContext.ActivationServices.GetRequiredService<NodeLoss>();
}

internal static class SessionNodes
{
    /// <summary>Whether the session's gateway was on <paramref name="node"/>.</summary>
    public static bool On(this SessionAddress session, SiloAddress node) => node.Equals(session.Node);
}
