using System.Net;
using Orleans.Configuration;

namespace Kestrune.Server.Realtime;

/// <summary>
/// Co-hosts the Orleans silo. "Orleans:Clustering" picks membership: "Localhost" (default: a single node, or a
/// primary silo named by "Orleans:PrimarySiloEndpoint"), "AdoNet" (PostgreSQL) or "Redis", both with
/// "Orleans:ConnectionString". Ports come from "Orleans:SiloPort" / "Orleans:GatewayPort", or are free ones.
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
        var clustering = config["Orleans:Clustering"] is { Length: > 0 } k ? k : "Localhost";
        var connection = config["Orleans:ConnectionString"] ?? "";

        builder.UseOrleans(silo =>
        {
            switch (clustering.ToLowerInvariant())
            {
                case "localhost":
                    var primary = config["Orleans:PrimarySiloEndpoint"] is { Length: > 0 } p ? IPEndPoint.Parse(p) : null;
                    silo.UseLocalhostClustering(siloPort, gatewayPort, primary, serviceId, clusterId);
                    break;
                case "adonet":
                    RequireConnection(connection, clustering);
                    silo.UseAdoNetClustering(o =>
                    {
                        o.Invariant = config["Orleans:Invariant"] is { Length: > 0 } inv ? inv : "Npgsql";
                        o.ConnectionString = connection;
                    });
                    ConfigureNetwork(silo, config, siloPort, gatewayPort, clusterId, serviceId);
                    break;
                case "redis":
                    RequireConnection(connection, clustering);
                    silo.UseRedisClustering(connection);
                    ConfigureNetwork(silo, config, siloPort, gatewayPort, clusterId, serviceId);
                    break;
                default:
                    throw new InvalidOperationException(
                        $"Orleans:Clustering \"{clustering}\" is not one of Localhost, AdoNet, Redis.");
            }
        });
    }

    // Nodes of a real cluster must advertise an address the others can reach; loopback serves a single machine.
    private static void ConfigureNetwork(ISiloBuilder silo, IConfiguration config, int siloPort, int gatewayPort,
        string clusterId, string serviceId)
    {
        var advertised = config["Orleans:AdvertisedIP"] is { Length: > 0 } ip ? IPAddress.Parse(ip) : IPAddress.Loopback;
        silo.ConfigureEndpoints(advertised, siloPort, gatewayPort, listenOnAnyHostAddress: !IPAddress.IsLoopback(advertised));
        silo.Configure<ClusterOptions>(o =>
        {
            o.ClusterId = clusterId;
            o.ServiceId = serviceId;
        });
    }

    private static void RequireConnection(string connection, string clustering)
    {
        if (string.IsNullOrWhiteSpace(connection))
            throw new InvalidOperationException($"Orleans:Clustering \"{clustering}\" needs Orleans:ConnectionString.");
    }
}
