using System.Security.Cryptography;

namespace Kestrune.Net.Facebook;

/// <summary>
/// One dialog in the system browser: the loopback address its answer comes back to (a random path, so only the
/// dialog this run opened can answer), the browser opened at the dialog's address, and the wait for the answer that
/// ends empty when the time is up.
/// </summary>
internal sealed class BrowserDialog : IDisposable
{
    private readonly LoopbackRedirect _redirect;
    private readonly CancellationTokenSource _timeout;

    private BrowserDialog(LoopbackRedirect redirect, TimeSpan timeout, TimeProvider time)
    {
        _redirect = redirect;
        _timeout = new CancellationTokenSource(timeout, time);
    }

    public int Port => _redirect.Port;

    /// <summary>Set once the game window lost focus after the browser opened: regaining it then shows the game.</summary>
    public bool LostFocus { get; set; }

    /// <summary>
    /// Opens the dialog whose address <paramref name="address"/> builds from the redirect address, or returns null
    /// with <paramref name="error"/> when no port could be had or the browser did not start.
    /// </summary>
    public static BrowserDialog? Open(Func<string, Uri> address, Func<string, bool> openBrowser, TimeSpan timeout, TimeProvider time, out string? error)
    {
        LoopbackRedirect redirect;
        try
        {
            redirect = new LoopbackRedirect("/facebook/" + RandomText());
        }
        catch (System.Net.Sockets.SocketException e)
        {
            error = "No local port for Facebook's answer: " + e.SocketErrorCode;
            return null;
        }
        var dialog = new BrowserDialog(redirect, timeout, time);
        if (!openBrowser(address(redirect.RedirectUri).AbsoluteUri))
        {
            dialog.Dispose();
            error = "The browser could not be opened for Facebook.";
            return null;
        }
        error = null;
        return dialog;
    }

    public string RedirectUri => _redirect.RedirectUri;

    /// <summary>The answer's query, or null when the time ran out (or the dialog was given up).</summary>
    public async Task<IReadOnlyDictionary<string, string>?> AnswerAsync()
    {
        try
        {
            return await _redirect.WaitAsync(_timeout.Token);
        }
        catch (OperationCanceledException)
        {
            return null;
        }
    }

    /// <summary>Ends the wait at once, as the time running out would.</summary>
    public void GiveUp() => _timeout.Cancel();

    public static string RandomText() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public void Dispose()
    {
        _redirect.Dispose();
        _timeout.Dispose();
    }
}
