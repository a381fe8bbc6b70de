using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Kestrune.Net.Facebook;

/// <summary>One Graph answer: checked JSON text, a picture's bytes, or an error (with Graph's error code when it gave one).</summary>
internal sealed record GraphAnswer(string? Json, byte[]? Picture, string? Error, int? ErrorCode = null)
{
    public static GraphAnswer Failed(string error, int? code = null) => new(null, null, error, code);
}

/// <summary>
/// GET requests to the Graph API. The token goes in the Authorization header, never in the address. An answer that
/// is neither a picture nor well-formed JSON, an HTTP error or a network failure becomes an error, not an exception.
/// </summary>
internal sealed class GraphHttp(HttpClient http, Uri graphAddress)
{
    private const int MaxAnswerBytes = 8 * 1024 * 1024;
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    /// <summary>Graph's code for a token that no longer works (expired, revoked, or never issued).</summary>
    public const int InvalidToken = 190;

    public async Task<GraphAnswer> GetAsync(string path, string? token, CancellationToken ct = default)
    {
        using var time = CancellationTokenSource.CreateLinkedTokenSource(ct);
        time.CancelAfter(Timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(graphAddress, path.TrimStart('/')));
            if (token is not null)
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, time.Token);
            var body = await ReadBoundedAsync(response.Content, time.Token);
            if (body is null)
                return GraphAnswer.Failed("Facebook's answer was too large.");
            if (response.Content.Headers.ContentType?.MediaType?.StartsWith("image/", StringComparison.Ordinal) == true && response.IsSuccessStatusCode)
                return new GraphAnswer(null, body, null);
            var text = Encoding.UTF8.GetString(body);
            if (!response.IsSuccessStatusCode)
                return ErrorOf(text, (int)response.StatusCode);
            return IsJson(text) ? new GraphAnswer(text, null, null) : GraphAnswer.Failed("Facebook answered with malformed JSON.");
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or InvalidOperationException or UriFormatException)
        {
            return GraphAnswer.Failed(ct.IsCancellationRequested ? "The Facebook request was cancelled." : "Facebook could not be reached: " + e.GetType().Name);
        }
    }

    // Graph's own error body ({"error":{"message","code"}}) when there is one, else the status.
    private static GraphAnswer ErrorOf(string text, int status)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.TryGetProperty("error", out var error) && error.ValueKind == JsonValueKind.Object)
            {
                var message = error.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() : null;
                int? code = error.TryGetProperty("code", out var c) && c.TryGetInt32(out var n) ? n : null;
                return GraphAnswer.Failed($"Facebook answered {status}: {message ?? "no message"}", code);
            }
        }
        catch (JsonException)
        {
            // Not Graph's error body: the status says enough.
        }
        return GraphAnswer.Failed($"Facebook answered {status}.");
    }

    private static bool IsJson(string text)
    {
        try
        {
            using var _ = JsonDocument.Parse(text);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static async Task<byte[]?> ReadBoundedAsync(HttpContent content, CancellationToken ct)
    {
        if (content.Headers.ContentLength > MaxAnswerBytes)
            return null;
        await using var stream = await content.ReadAsStreamAsync(ct);
        using var copy = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(buffer, ct)) > 0)
        {
            if (copy.Length + read > MaxAnswerBytes)
                return null;
            copy.Write(buffer, 0, read);
        }
        return copy.ToArray();
    }
}
