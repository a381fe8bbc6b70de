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

    /// <summary>
    /// Counts a login as wrong before its password is checked: null when it may go ahead, else how long it must wait.
    /// The account key works for unknown accounts too.
    /// </summary>
    public TimeSpan? TryBegin(string account, string address)
    {
        if (_accounts.TryReserve(account) is { } accountWait)
            return Longer(accountWait, _addresses.RetryAfter(address));
        if (_addresses.TryReserve(address) is { } addressWait)
        {
            _accounts.Release(account);
            return addressWait;
        }
        return null;
    }

    /// <summary>
    /// The account's owner got in: its count starts over, and this login is taken off the address's count. The
    /// address keeps its earlier failures, or a guesser with an account of its own could reset them.
    /// </summary>
    public void Succeeded(string account, string address)
    {
        _accounts.Clear(account);
        _addresses.Release(address);
    }

    public static string AddressOf(HttpContext http) => ClientAddress.Of(http);

    private static TimeSpan? Longer(TimeSpan? a, TimeSpan? b) => a is null ? b : b is null ? a : a > b ? a : b;
}
