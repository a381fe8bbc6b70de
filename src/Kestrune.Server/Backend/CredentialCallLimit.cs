using System.Threading.RateLimiting;
using Kestrune.Server.Auth;
using Microsoft.AspNetCore.RateLimiting;

namespace Kestrune.Server.Backend;

/// <summary>
/// A plain request limit per remote address on the calls that take a password, reset code or recovery address: the
/// framework's rate limiter, on the real clock, as a ceiling under which <see cref="FailedLogins"/> counts precisely.
/// </summary>
public static class CredentialCallLimit
{
    public const string Policy = "credentials";

    public static void AddCredentialCallLimit(this IServiceCollection services, AuthSettings auth) =>
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.AddPolicy(Policy, http => RateLimitPartition.GetFixedWindowLimiter(FailedLogins.AddressOf(http), _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = auth.CredentialCallsPerMinute,
                Window = TimeSpan.FromMinutes(1),
                QueueLimit = 0,
            }));
            o.OnRejected = (context, _) =>
            {
                var wait = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retry) ? retry : TimeSpan.FromMinutes(1);
                return new ValueTask(new RetryLater(wait, BackendErrorCodes.TooManyRequests, "Too many sign-in calls from this address; try again later.")
                    .ExecuteAsync(context.HttpContext));
            };
        });
}
