namespace Kestrune.Server.Grains;

/// <summary>A grain that holds connections of other nodes and drops those of a node that died.</summary>
public interface INodeLossListener : IGrain
{
    Task NodeLost(SiloAddress node);
}
