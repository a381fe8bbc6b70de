using System.Net.Http.Headers;
using System.Text.Json;

namespace Kestrune.Desktop;

/// <summary>What answers at the address given as the game server.</summary>
public enum ServerAnswer
{
    Kestrune,
    /// <summary>Something answers, but not a Kestrune server: a web site, a router's page, another service.</summary>
    NotKestrune,
    /// <summary>Nothing answers (yet): no network, a server that is down, a name that does not resolve.</summary>
    NoAnswer,
}

/// <summary>
/// Asks a remote game server's /health before the login panel lets the player try: against anything but a Kestrune
/// server the login could only fail as a lost connection, which sends the player to check a network that works.
/// </summary>
public static class ServerProbe
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    // The health answer is a few bytes; anything much longer is not one.
    private const int MaxBody = 64 * 1024;

    public static string NotKestrune(Uri server) => $"The address {server} is not a Kestrune server. Check the server address.";

    public static async Task<ServerAnswer> AskAsync(Uri server)
    {
        using var http = new HttpClient { Timeout = Timeout, MaxResponseContentBufferSize = MaxBody };
        try
        {
            using var response = await http.GetAsync(new Uri(server, "health"), HttpCompletionOption.ResponseHeadersRead);
            if (!IsJson(response.Content.Headers.ContentType))
                return ServerAnswer.NotKestrune;
            return Judge(await response.Content.ReadAsStringAsync());
        }
        catch (HttpRequestException e) when (e.HttpRequestError == HttpRequestError.ConfigurationLimitExceeded)
        {
            return ServerAnswer.NotKestrune;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return ServerAnswer.NoAnswer;
        }
    }

    private static bool IsJson(MediaTypeHeaderValue? type) =>
        type?.MediaType is { } media && (media == "application/json" || media.EndsWith("+json", StringComparison.Ordinal));

    /// <summary>
    /// A Kestrune server's /health says {"status": "ok" | "starting" | "failed"}; one whose /health is not routed
    /// through (a proxy in front) still answers in the backend's error form {"error": code, "message": text}.
    /// </summary>
    public static ServerAnswer Judge(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return ServerAnswer.NotKestrune;
            if (root.TryGetProperty("status", out var status) && status.ValueKind == JsonValueKind.String
                && status.GetString() is "ok" or "starting" or "failed")
                return ServerAnswer.Kestrune;
            if (root.TryGetProperty("error", out _) && root.TryGetProperty("message", out var message) && message.ValueKind == JsonValueKind.String)
                return ServerAnswer.Kestrune;
        }
        catch (JsonException)
        {
        }
        return ServerAnswer.NotKestrune;
    }
}
