using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Kestrune.Platform;
using Kestrune.Protocol.Backend;

namespace Kestrune.Net.Backend;

/// <summary>The outcome of one backend call: a value, or an error and whether trying again could help.</summary>
internal readonly record struct BackendAnswer<T>(T? Value, BackendError? Error, bool Transient)
{
    public bool Ok => Error is null;
}

/// <summary>One JSON request to the backend API, with the server's error body (or a network failure) mapped to a <see cref="BackendError"/>.</summary>
internal sealed class BackendHttp(HttpClient http, Uri baseUri)
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public async Task<BackendAnswer<T>> SendAsync<T>(HttpMethod method, string path, object? body, BackendSession? session, CancellationToken ct)
    {
        try
        {
            using var request = new HttpRequestMessage(method, new Uri(baseUri, "api/" + path));
            if (body is not null)
                request.Content = JsonContent.Create(body, body.GetType(), options: Json);
            if (session is not null)
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session.Ticket);
            using var response = await http.SendAsync(request, ct);
            if (response.IsSuccessStatusCode)
            {
                var value = await response.Content.ReadFromJsonAsync<T>(Json, ct);
                return value is null ? Failure<T>("The backend answered with an empty body.", true) : new(value, null, false);
            }
            return new(default, await ReadErrorAsync(response, ct), IsTransient(response.StatusCode));
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or OperationCanceledException or NotSupportedException)
        {
            return Failure<T>("The backend could not be reached: " + e.Message, true);
        }
    }

    private static BackendAnswer<T> Failure<T>(string message, bool transient) =>
        new(default, new BackendError(BackendErrorCodes.NetworkError, message), transient);

    private static async Task<BackendError> ReadErrorAsync(HttpResponseMessage response, CancellationToken ct)
    {
        ErrorResponse? body = null;
        try
        {
            body = await response.Content.ReadFromJsonAsync<ErrorResponse>(Json, ct);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            // A proxy's HTML page or an empty body: fall back to the status code.
        }
        var code = body?.Error ?? "http_" + (int)response.StatusCode;
        return new BackendError(code, body?.Message ?? $"The backend answered {(int)response.StatusCode} {response.ReasonPhrase}.");
    }

    // Server trouble and throttling pass; anything else the server refused on its merits.
    private static bool IsTransient(HttpStatusCode status) =>
        (int)status >= 500 || status is HttpStatusCode.TooManyRequests or HttpStatusCode.RequestTimeout;
}
