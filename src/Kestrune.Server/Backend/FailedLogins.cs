using Kestrune.Server.Auth;

namespace Kestrune.Server.Backend;

/// <summary>
/// Slows password guessing: wrong passwords are counted per account and per remote address, and at either limit every
/// login of that account or address waits, the right password too (else the limit would tell the guesser nothing it
/// did not learn anyway). The wait ends when the oldest counted failure leaves the window.
/// </summary>
/// <remarks>
/// Its own small tracker rather than System.Threading.RateLimiting: those limiters run on the real clock (they take no
/// TimeProvider), and a failure count is kept apart from a request count, which the framework's limiter does for the
/// same endpoints (<see cref="CredentialCallLimit"/>).
/// </remarks>
public sealed class FailedLogins(AuthSettings auth, BackendClock time)
{
    private readonly RecentFailures _accounts = new(auth.FailedLoginsPerAccount, auth.FailedLoginWindow, time);
    private readonly RecentFailures _addresses = new(auth.FailedLoginsPerAddress, auth.FailedLoginWindow, time);

    /// <summary>How long the login must wait, or null when it may go ahead. The account key works for unknown accounts too.</summary>
    public TimeSpan? RetryAfter(string account, string address) =>
        Longer(_accounts.RetryAfter(account), _addresses.RetryAfter(address));

    public void Failed(string account, string address)
    {
        _accounts.Add(account);
        _addresses.Add(address);
    }

    /// <summary>The account's owner got in: its count starts over. The address keeps its count, or a guesser with an account of its own could reset it.</summary>
    public void Succeeded(string account) => _accounts.Clear(account);

    public static string AddressOf(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "";

    private static TimeSpan? Longer(TimeSpan? a, TimeSpan? b) => a is null ? b : b is null ? a : a > b ? a : b;
}
