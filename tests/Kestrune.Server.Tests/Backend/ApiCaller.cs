/*
 * Sends plain HTTP requests to the backend API and turns each response into an Answer that tests
 * can inspect. The public methods all go through SendAsync, which adds the bearer ticket, picks
 * the body form and parses the reply. No status is treated as a failure there, so tests can assert
 * on refusals too.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Kestrune.Server.Tests.Backend;

/// <summary>A signed-in test player: its account id and session ticket.</summary>
public sealed record TestPlayer(string Id, string Ticket);

/// <summary>One answer of the backend API: status, parsed JSON body and the "Retry-After" header when there is one.</summary>
public sealed record Answer(HttpStatusCode Status, JsonElement Body, string? RetryAfter = null)
{
    /// <summary>
    /// Throws when the body has no "error" member, so a test that expects a refusal fails on a
    /// success answer.
    /// </summary>
    public string Error => Body.GetProperty("error").GetString()!;
    public string Text(string property) => Body.GetProperty(property).GetString()!;
}

/// <summary>Raw JSON calls to the backend API, as any HTTP client would make them.</summary>
public sealed class ApiCaller(Func<Uri> baseAddress) : IDisposable
{
    private readonly HttpClient _http = new();

    public Task<Answer> PostAsync(string path, object? body, string? ticket = null) => SendAsync(HttpMethod.Post, path, body, ticket);
    public Task<Answer> GetAsync(string path, string? ticket) => SendAsync(HttpMethod.Get, path, null, ticket);
    public Task<Answer> PutAsync(string path, string? ticket) => SendAsync(HttpMethod.Put, path, null, ticket);
    public Task<Answer> DeleteAsync(string path, string? ticket) => SendAsync(HttpMethod.Delete, path, null, ticket);

    /// <summary>Sends a raw body (for malformed-request cases).</summary>
    public Task<Answer> PostRawAsync(string path, string body, string? ticket = null) =>
        SendAsync(HttpMethod.Post, path, new StringContent(body, System.Text.Encoding.UTF8, "application/json"), ticket);

    /// <summary>
    /// A new GUID as custom id makes a new account on each call, so tests that share a server do
    /// not meet each other's players.
    /// </summary>
    public async Task<TestPlayer> NewGuestAsync()
    {
        var answer = await PostAsync("api/login/custom", new { customId = Guid.NewGuid().ToString(), createAccount = true });
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        return new TestPlayer(answer.Text("accountId"), answer.Text("sessionTicket"));
    }

    private async Task<Answer> SendAsync(HttpMethod method, string path, object? body, string? ticket)
    {
        // The base address is asked for on each request, so a server that comes back at another
        // address is still reached.
        using var request = new HttpRequestMessage(method, new Uri(baseAddress(), path));
        // Ready-made content, such as the malformed text from PostRawAsync, goes out untouched;
        // other objects are serialized as JSON.
        request.Content = body switch
        {
            null => null,
            HttpContent content => content,
            _ => JsonContent.Create(body),
        };
        if (ticket is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        using var response = await _http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // Clone detaches the element from its document. An empty reply gives a default element, on
        // which Error and Text throw; a reply that is not JSON throws here.
        var json = text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
        return new Answer(response.StatusCode, json, response.Headers.RetryAfter?.ToString());
    }

    public void Dispose() => _http.Dispose();
}
