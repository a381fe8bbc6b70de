namespace Kestrune.Server.Backend;

/// <summary>A 429 answer in the API's error body with "Retry-After" in whole seconds, logged like every refusal.</summary>
public sealed class RetryLater(TimeSpan wait, string code, string message) : IResult
{
    public Task ExecuteAsync(HttpContext http)
    {
        http.Response.Headers.RetryAfter = Seconds(wait).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return MalformedRequests.RefuseAsync(http, StatusCodes.Status429TooManyRequests, code, message);
    }

    public static long Seconds(TimeSpan wait) => Math.Max(1, (long)Math.Ceiling(wait.TotalSeconds));
}
