using System.Net;
using Kestrune.Server.Cluster;
using Microsoft.Extensions.Configuration;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>The cluster's settings and how a node's death is read from the membership snapshots.</summary>
public sealed class ClusterRulesTests
{
    private const string Pg = "Host=db;Database=k";

    public static TheoryData<string?, string?, string?, string?, string?, string?> Settings => new()
    {
        // membership, storage provider, storage connection, cluster connection, signing key -> error part (null: ok)
        { null, "Sqlite", null, null, null, null },
        { "PostgreSQL", "PostgreSQL", Pg, null, "key", null },
        { "postgresql", "PostgreSQL", Pg, "Host=other", "key", null },
        { "Redis", "PostgreSQL", Pg, null, "key", "Unknown Cluster:Membership" },
        { "PostgreSQL", "Sqlite", null, null, "key", "Storage:Provider PostgreSQL" },
        { "PostgreSQL", null, null, null, "key", "Storage:Provider PostgreSQL" },
        { "PostgreSQL", "PostgreSQL", Pg, null, null, "Realtime:SigningKey" },
        { "PostgreSQL", "PostgreSQL", Pg, null, " ", "Realtime:SigningKey" },
    };

    [Theory, MemberData(nameof(Settings))]
    public void A_cluster_starts_only_with_shared_storage_and_a_shared_signing_key(
        string? membership, string? provider, string? storage, string? clusterConnection, string? key, string? error)
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Cluster:Membership"] = membership,
            ["Storage:Provider"] = provider,
            ["Storage:ConnectionString"] = storage,
            ["Cluster:ConnectionString"] = clusterConnection,
            ["Realtime:SigningKey"] = key,
        }).Build();

        if (error is not null)
        {
            Assert.Contains(error, Assert.Throws<InvalidOperationException>(() => ClusterSettings.From(config)).Message);
            return;
        }
        var settings = ClusterSettings.From(config);
        Assert.Equal(membership is null ? null : clusterConnection ?? storage, settings?.ConnectionString);
    }

    private static readonly SiloAddress First = SiloAddress.New(IPAddress.Loopback, 11111, 1);
    private static readonly SiloAddress Second = SiloAddress.New(IPAddress.Loopback, 11112, 1);
    private static readonly SiloAddress Restarted = SiloAddress.New(IPAddress.Loopback, 11111, 2);
    private static readonly SiloAddress Self = SiloAddress.New(IPAddress.Loopback, 11113, 1);

    [Fact]
    public void Another_node_is_lost_once_when_it_goes_from_alive_to_dead_and_never_for_old_deaths()
    {
        var alive = new HashSet<SiloAddress>();
        // The first snapshot of a node that starts after a crash names the crashed generation dead: not news.
        Assert.Empty(NodeDeaths.Lost(alive, Self, [(First, SiloStatus.Dead), (Second, SiloStatus.Joining), (Restarted, SiloStatus.Active), (Self, SiloStatus.Active)]));
        Assert.Empty(NodeDeaths.Lost(alive, Self, [(First, SiloStatus.Dead), (Second, SiloStatus.Active), (Restarted, SiloStatus.ShuttingDown)]));

        // This node shutting down sees itself dead too: that is not a loss to tell its own connections about.
        Assert.Equal([Second, Restarted], NodeDeaths.Lost(alive, Self, [(First, SiloStatus.Dead), (Second, SiloStatus.Dead), (Restarted, SiloStatus.Dead), (Self, SiloStatus.Dead)]));
        // Later snapshots still list them dead: each death is told once.
        Assert.Empty(NodeDeaths.Lost(alive, Self, [(Second, SiloStatus.Dead), (Restarted, SiloStatus.Dead)]));
    }
}
