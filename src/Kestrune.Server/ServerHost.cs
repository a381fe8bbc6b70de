using Kestrune.Server.Ads;
using Kestrune.Server.Auth;
using Kestrune.Server.Backend;
using Kestrune.Server.Cluster;
using Kestrune.Server.Realtime;
using Kestrune.Server.Storage;

namespace Kestrune.Server;

/// <summary>
/// Builds the whole server: backend API, realtime gateway and the co-hosted Orleans silo.
/// The standalone program, the desktop client's embedded server and the test hosts all start it here.
/// </summary>
public static class ServerHost
{
    public const int DefaultPort = 5180;

    /// <param name="configure">Lets an embedding host add settings or services before the app is built.</param>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["ASPNETCORE_URLS"]))
            builder.WebHost.UseUrls($"http://127.0.0.1:{DefaultPort}");
        configure?.Invoke(builder);

        var options = ServerOptions.From(builder.Configuration);
        Directory.CreateDirectory(options.DataDir);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton<RealtimeTokenService>();

        builder.AddTrustedProxies();
        builder.AddBackend();
        builder.AddRealtime();
        builder.AddAds();

        var app = builder.Build();
        app.UseTrustedProxies();
        app.UseWebSockets();
        app.UseHouseAdPaths();
        // Answers as soon as the server listens: "starting" until the database and the silo are up, then "ok".
        // "nodes" counts the active nodes of the cluster as this node sees them.
        app.MapGet("/health", (SchemaUpgrader schema, SiloStart silo, IServiceProvider services) =>
        {
            Task[] parts = [schema.EnsureAsync(), silo.Ready];
            return parts.All(t => t.IsCompletedSuccessfully) ? Results.Ok(new { status = "ok", nodes = ClusterView.ActiveNodes(services) })
                : Results.Json(new { status = parts.Any(t => t.IsFaulted) ? "failed" : "starting" }, statusCode: StatusCodes.Status503ServiceUnavailable);
        });
        // The gateway's branches go ahead of the backend's routing and authentication.
        app.MapRealtime();
        app.MapBackend();
        app.MapAds();
        return app;
    }

    /// <summary>
    /// Starts the server built by <see cref="Build"/>, with the database's schema step begun at once rather than in
    /// its turn among the hosted services. Returns when every part runs.
    /// </summary>
    public static Task StartAsync(WebApplication app, CancellationToken ct = default)
    {
        _ = app.Services.GetRequiredService<SchemaUpgrader>().EnsureAsync();
        return app.StartAsync(ct);
    }
}
