namespace Kestrune.Server.Cluster;

/// <summary>
/// "Cluster" settings: with <c>Cluster:Membership</c> = <c>PostgreSQL</c> the node joins the Orleans cluster whose
/// membership table lives in PostgreSQL (<c>Cluster:ConnectionString</c>, by default the backend's own database).
/// Empty: a single node, or localhost clustering for tests. Every node of a cluster must sign realtime tokens with
/// the same key, so a cluster will not start on a generated per-node one.
/// </summary>
internal sealed record ClusterSettings(string ConnectionString)
{
    public const string PostgreSql = "PostgreSQL";

    /// <summary>Null when the node is not part of a PostgreSQL-membership cluster.</summary>
    public static ClusterSettings? From(IConfiguration config)
    {
        var membership = config["Cluster:Membership"];
        if (string.IsNullOrWhiteSpace(membership)) return null;
        if (!string.Equals(membership, PostgreSql, StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"Unknown Cluster:Membership '{membership}' (expected {PostgreSql}, or empty for one node).");
        // Accounts, records and sessions must be the same on every node.
        if (!string.Equals(config["Storage:Provider"], PostgreSql, StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException("A cluster needs Storage:Provider PostgreSQL: every node must serve the same accounts and records.");
        var connection = config["Cluster:ConnectionString"] is { Length: > 0 } c ? c : config["Storage:ConnectionString"];
        if (string.IsNullOrWhiteSpace(connection))
            throw new InvalidOperationException("Cluster:Membership is PostgreSQL but neither Cluster:ConnectionString nor Storage:ConnectionString is set.");
        if (string.IsNullOrWhiteSpace(config["Realtime:SigningKey"]))
            throw new InvalidOperationException("A cluster needs Realtime:SigningKey, the same on every node: a key generated per node would refuse the tokens of the others.");
        return new ClusterSettings(connection);
    }
}
