using System.Net;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Kestrune.Server.Cluster;
using Kestrune.Server.Grains;
using Orleans.Configuration;

namespace Kestrune.Server.Realtime;

/// <summary>
/// Co-hosts the Orleans silo. With "Cluster:Membership" = PostgreSQL (<see cref="ClusterSettings"/>) the nodes
/// keep Orleans' membership table in PostgreSQL, created on start (<see cref="MembershipTables"/>); Orleans' own
/// "Orleans:Clustering:ProviderType" (e.g. "Redis" with a ConnectionString) still sets a provider up by itself.
/// Without either the silo uses localhost clustering, alone or joining the primary silo named by
/// "Orleans:PrimarySiloEndpoint". Ports come from
/// "Orleans:SiloPort" / "Orleans:GatewayPort", or are free ones, so many hosts share one machine.
/// </summary>
internal static class OrleansSetup
{
    public static void AddSilo(this WebApplicationBuilder builder)
    {
        var config = builder.Configuration;
        var siloPort = FreePort.OrPick(config.GetValue<int?>("Orleans:SiloPort"));
        var gatewayPort = FreePort.OrPick(config.GetValue<int?>("Orleans:GatewayPort"));
        var clusterId = config["Orleans:ClusterId"] is { Length: > 0 } c ? c : "kestrune";
        var serviceId = config["Orleans:ServiceId"] is { Length: > 0 } s ? s : "kestrune";
        var cluster = ClusterSettings.From(config);
        var clustered = cluster is not null || !string.IsNullOrEmpty(config["Orleans:Clustering:ProviderType"]);

        builder.UseOrleans(silo =>
        {
            silo.Configure<ClusterMembershipOptions>(FailureDetection.Apply);
            silo.Configure<GrainDirectoryOptions>(FailureDetection.Apply);
            // The default directory is eventually consistent: while the cluster recovers from a lost node, a call
            // may wake a second, empty copy of a room that lives on. The strongly consistent one recovers the lost
            // node's directory share from the survivors first, so a grain exists once.
#pragma warning disable ORLEANSEXP003 // documented as Orleans' strongly consistent in-cluster directory
            silo.AddDistributedGrainDirectory();
#pragma warning restore ORLEANSEXP003
            if (!clustered)
            {
                var primary = config["Orleans:PrimarySiloEndpoint"] is { Length: > 0 } p ? IPEndPoint.Parse(p) : null;
                silo.UseLocalhostClustering(siloPort, gatewayPort, primary, serviceId, clusterId);
                return;
            }
            // Nodes of a real cluster must advertise an address the others can reach.
            var advertised = config["Orleans:AdvertisedIP"] is { Length: > 0 } ip ? IPAddress.Parse(ip) : IPAddress.Loopback;
            silo.ConfigureEndpoints(advertised, siloPort, gatewayPort, listenOnAnyHostAddress: !IPAddress.IsLoopback(advertised));
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = clusterId;
                o.ServiceId = serviceId;
            });
            if (cluster is not null)
                silo.UseAdoNetClustering(o =>
                {
                    o.Invariant = "Npgsql";
                    o.ConnectionString = cluster.ConnectionString;
                });
        });
        builder.Services.AddSingleton<NodeLoss>();
        builder.Services.AddHostedService(s => s.GetRequiredService<NodeLoss>());
        if (cluster is not null)
        {
            builder.Services.AddSingleton(cluster);
            builder.Services.AddSingleton<MembershipTables>();
            builder.Services.AddSingleton<ISiloPrerequisite>(s => s.GetRequiredService<MembershipTables>());
        }
        // A test may have put in its own clock; the grains otherwise keep the system's.
        builder.Services.TryAddSingleton(new SiloClock(TimeProvider.System));
        SiloStart.Replace(builder.Services);
    }
}
