namespace Kestrune.Server.Backend;

/// <summary>
/// The last guard of the API: a call that fails in a way no endpoint expected is logged once, with its trace, and
/// answered in the API's error body instead of an empty 500.
/// </summary>
public static class UnhandledErrors
{
    public static async Task GuardAsync(HttpContext http, RequestDelegate next)
    {
        try
        {
            await next(http);
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            // The caller went away; there is nobody to answer.
        }
        catch (Exception e)
        {
            http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(UnhandledErrors))
                .LogError(e, "Backend request {Method} {Path} failed", http.Request.Method, http.Request.Path.ToString());
            if (http.Response.HasStarted)
            {
                // Half an answer cannot be taken back; cutting it off tells the caller it is not whole.
                http.Abort();
                return;
            }
            http.Response.Clear();
            await ApiError.WriteAsync(http, StatusCodes.Status500InternalServerError, BackendErrorCodes.InternalError, "The server failed to answer this call.");
        }
    }
}
