using System.Net;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Kestrune.Server.Grains;
using Orleans.Configuration;

namespace Kestrune.Server.Realtime;

/// <summary>
/// Co-hosts the Orleans silo. Membership is Orleans' own "Orleans:Clustering" section: with a ProviderType
/// ("AdoNet" for PostgreSQL with Invariant "Npgsql" and a ConnectionString, or "Redis" with a ConnectionString)
/// Orleans sets the provider up itself and the nodes form one cluster; without it the silo uses localhost
/// clustering, alone or joining the primary silo named by "Orleans:PrimarySiloEndpoint". Ports come from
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
        var clustered = !string.IsNullOrEmpty(config["Orleans:Clustering:ProviderType"]);

        builder.UseOrleans(silo =>
        {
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
        });
        // A test may have put in its own clock; the grains otherwise keep the system's.
        builder.Services.TryAddSingleton(new SiloClock(TimeProvider.System));
        SiloStart.Replace(builder.Services);
    }
}
