/*
 * Runs a small web app on loopback that answers the two token calls from an in-memory table.
 * StartAsync builds the app, maps both routes and starts listening before it hands out the
 * instance. IssueToken then fills the table which the route handlers read, so a token issued at
 * any time is known to the next request, and one never issued gets an error or is_valid = false.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using System.Collections.Concurrent;

namespace Kestrune.Server.Tests.Backend;

/// <summary>A stand-in for the Facebook Graph API on loopback: "/me" and "/debug_token" for the tokens a test hands out.</summary>
public sealed class GraphStandIn : IAsyncDisposable
{
    public const string AppId = "1234567890";
    public const string AppSecret = "graph-stand-in-secret";

    /// <summary>
    /// Concurrent because tests add tokens while request handlers read them on other threads.
    /// </summary>
    private readonly ConcurrentDictionary<string, (string UserId, string AppId)> _tokens = new();
    private readonly WebApplication _app;

    private GraphStandIn(WebApplication app) => _app = app;

    /// <summary>
    /// Port 0 becomes a real port only once the app listens, so this is meaningful only after
    /// StartAsync has finished.
    /// </summary>
    public Uri BaseAddress => new(_app.Urls.First() + "/");

    /// <summary>A new access token of Facebook user <paramref name="userId"/>, issued for <paramref name="appId"/>.</summary>
    public string IssueToken(string userId, string appId = AppId)
    {
        var token = "EAA" + Guid.NewGuid().ToString("N");
        _tokens[token] = (userId, appId);
        return token;
    }

    public static async Task<GraphStandIn> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        // Created before the routes are mapped, since their lambdas capture it to reach its token
        // table.
        var graph = new GraphStandIn(app);
        app.MapGet("/me", (HttpRequest request) =>
        {
            var header = request.Headers.Authorization.ToString();
            // "Bearer " is 7 characters long, so header[7..] is the bare token; a missing header
            // reads as an empty string and takes the 400 branch.
            return header.StartsWith("Bearer ") && graph._tokens.TryGetValue(header[7..], out var t)
                ? Results.Json(new { id = t.UserId })
                : Results.Json(new { error = new { message = "Invalid OAuth access token.", code = 190 } }, statusCode: 400);
        });
        app.MapGet("/debug_token", (string input_token, string access_token) =>
        {
            // The app token is the id and secret joined by a bar; it is checked first, so a wrong
            // one yields 400 whatever input_token holds.
            if (access_token != AppId + "|" + AppSecret)
                return Results.Json(new { error = new { message = "Invalid app token.", code = 190 } }, statusCode: 400);
            return graph._tokens.TryGetValue(input_token, out var t)
                ? Results.Json(new { data = new { is_valid = true, app_id = t.AppId, user_id = t.UserId } })
                : Results.Json(new { data = new { is_valid = false } });
        });
        await app.StartAsync();
        return graph;
    }

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();
}
