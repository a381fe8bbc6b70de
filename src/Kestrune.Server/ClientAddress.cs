using System.Net;
using Microsoft.AspNetCore.HttpOverrides;

namespace Kestrune.Server;

/// <summary>
/// Where a request comes from, as the per-address limits count it. Behind a reverse proxy (the TLS front the README
/// recommends) every request arrives from the proxy, so the proxies named in "Server:TrustedProxies" may say who the
/// client is (X-Forwarded-For); nobody else may. An IPv6 client counts by its /64, the block one subscriber holds,
/// or an attacker with one block would have billions of fresh addresses.
/// </summary>
public static class ClientAddress
{
    public static string Of(HttpContext http) => Of(http.Connection.RemoteIpAddress);

    public static string Of(IPAddress? address)
    {
        if (address is null) return "";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    /// <summary>Reads the trusted proxies; none by default, so no header is believed.</summary>
    public static void AddTrustedProxies(this WebApplicationBuilder builder)
    {
        var proxies = (builder.Configuration["Server:TrustedProxies"] ?? "")
            .Split([',', ' ', ';'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        builder.Services.Configure<ForwardedHeadersOptions>(o =>
        {
            o.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
            // The framework trusts loopback by default; only the configured proxies are trusted here.
            o.KnownProxies.Clear();
            o.KnownIPNetworks.Clear();
            foreach (var proxy in proxies)
                o.KnownProxies.Add(IPAddress.Parse(proxy));
        });
    }

    /// <summary>First in the pipeline, so every limit sees the client's address.</summary>
    public static void UseTrustedProxies(this WebApplication app)
    {
        if (!string.IsNullOrWhiteSpace(app.Configuration["Server:TrustedProxies"]))
            app.UseForwardedHeaders();
    }
}
