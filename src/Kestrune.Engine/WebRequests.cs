/*
 * Fetches web addresses in the background and hands the outcome to callbacks posted through the
 * main thread dispatcher. Both public getters go through one generic fetch and differ only in how
 * they read the body. The URL is checked before a pool task is started.
 */
namespace Kestrune.Engine;

/// <summary>Web GET requests whose answers arrive on the main thread.</summary>
public interface IWebRequests
{
    void GetText(string url, Action<string> onSuccess, Action<string> onError);

    void GetBytes(string url, Action<byte[]> onSuccess, Action<string> onError);
}

/// <summary>
/// GET over HTTP(S) with <see cref="HttpClient"/>; the answer (or the error text) is posted to the main thread.
/// Only absolute http and https addresses are fetched; answers are capped in size.
/// </summary>
public sealed class HttpWebRequests : IWebRequests, IDisposable
{
    private readonly HttpClient _http;
    private readonly IMainThreadDispatcher _mainThread;

    /// <summary>
    /// Takes ownership of a passed client: its buffer limit is overwritten here, which HttpClient
    /// permits only before its first request, and Dispose disposes it.
    /// </summary>
    public HttpWebRequests(IMainThreadDispatcher mainThread, HttpClient? http = null, long maxBytes = 16 * 1024 * 1024)
    {
        _mainThread = mainThread;
        _http = http ?? new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        _http.MaxResponseContentBufferSize = maxBytes;
    }

    public void GetText(string url, Action<string> onSuccess, Action<string> onError) =>
        Fetch(url, c => c.ReadAsStringAsync(), onSuccess, onError);

    public void GetBytes(string url, Action<byte[]> onSuccess, Action<string> onError) =>
        Fetch(url, c => c.ReadAsByteArrayAsync(), onSuccess, onError);

    private void Fetch<T>(string url, Func<HttpContent, Task<T>> read, Action<T> onSuccess, Action<string> onError)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            _mainThread.Post(() => onError("Not a web address: " + url));
            return;
        }
        _ = Task.Run(async () =>
        {
            try
            {
                using var response = await _http.GetAsync(uri).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                {
                    // Gives text such as "HTTP 404 Not Found".
                    var status = $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}";
                    _mainThread.Post(() => onError(status));
                    return;
                }
                // The body is read before posting because the response is disposed when this block
                // ends.
                var value = await read(response.Content).ConfigureAwait(false);
                _mainThread.Post(() => onSuccess(value));
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
            {
                // A timeout arrives here as TaskCanceledException, a body over the size cap as
                // HttpRequestException.
                _mainThread.Post(() => onError(e.Message));
            }
        });
    }

    public void Dispose() => _http.Dispose();
}
