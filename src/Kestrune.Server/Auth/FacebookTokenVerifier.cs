using System.Net.Http.Headers;
using System.Text.Json;

namespace Kestrune.Server.Auth;

/// <summary>"Facebook" settings: the Graph base address tokens are checked against, and optionally the app's credentials.</summary>
public sealed class FacebookSettings
{
    public required Uri GraphBaseAddress { get; init; }
    /// <summary>With both set, a token must also have been issued for this app (Graph "debug_token").</summary>
    public string? AppId { get; init; }
    public string? AppSecret { get; init; }

    public static FacebookSettings From(IConfiguration config)
    {
        var graph = config["Facebook:GraphBaseAddress"];
        if (string.IsNullOrWhiteSpace(graph))
            graph = "https://graph.facebook.com/";
        return new FacebookSettings
        {
            GraphBaseAddress = new Uri(graph.EndsWith('/') ? graph : graph + "/"),
            AppId = NullIfBlank(config["Facebook:AppId"]),
            AppSecret = NullIfBlank(config["Facebook:AppSecret"]),
        };
    }

    private static string? NullIfBlank(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}

/// <summary>Turns a Facebook access token into the Facebook user id it belongs to, by asking the Graph API.</summary>
public sealed class FacebookTokenVerifier(FacebookSettings settings, ILogger<FacebookTokenVerifier> log) : IDisposable
{
    // A private client without the factory's logging handlers: request URIs here carry the token.
    private readonly HttpClient _http = new() { BaseAddress = settings.GraphBaseAddress, Timeout = TimeSpan.FromSeconds(15) };

    /// <summary>The user id, or null when Graph refuses the token (or it was issued for another app).</summary>
    public async Task<string?> VerifyAsync(string accessToken, CancellationToken ct)
    {
        try
        {
            using var me = new HttpRequestMessage(HttpMethod.Get, "me?fields=id");
            me.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessToken);
            using var response = await _http.SendAsync(me, ct);
            if (!response.IsSuccessStatusCode)
                return null;
            using var doc = JsonDocument.Parse(await response.Content.ReadAsStreamAsync(ct));
            var id = doc.RootElement.TryGetProperty("id", out var idProp) ? idProp.GetString() : null;
            if (string.IsNullOrEmpty(id) || id.Length > 64)
                return null;
            return settings.AppId is null || settings.AppSecret is null || await IssuedForAppAsync(accessToken, id, ct) ? id : null;
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or TaskCanceledException or InvalidOperationException or FormatException)
        {
            log.LogWarning("Facebook Graph check failed: {Error}", e.GetType().Name);
            return null;
        }
    }

    private async Task<bool> IssuedForAppAsync(string accessToken, string userId, CancellationToken ct)
    {
        var query = $"debug_token?input_token={Uri.EscapeDataString(accessToken)}&access_token={Uri.EscapeDataString(settings.AppId + "|" + settings.AppSecret)}";
        using var response = await _http.GetAsync(query, ct);
        if (!response.IsSuccessStatusCode)
            return false;
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStreamAsync(ct));
        if (!doc.RootElement.TryGetProperty("data", out var data))
            return false;
        return data.TryGetProperty("is_valid", out var valid) && valid.ValueKind == JsonValueKind.True
            && data.TryGetProperty("app_id", out var app) && app.GetString() == settings.AppId
            && data.TryGetProperty("user_id", out var user) && user.GetString() == userId;
    }

    public void Dispose() => _http.Dispose();
}
