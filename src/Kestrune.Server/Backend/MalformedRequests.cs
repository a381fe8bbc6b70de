using Microsoft.AspNetCore.Diagnostics;

namespace Kestrune.Server.Backend;

/// <summary>
/// Gives the bodiless error answers of the framework (unreadable JSON, wrong types, unknown routes, wrong methods) the
/// API's error body, and logs them: a bad request is refused in the same shape as every other error.
/// </summary>
public static class MalformedRequests
{
    public static Task DescribeAsync(StatusCodeContext context)
    {
        var http = context.HttpContext;
        var status = http.Response.StatusCode;
        var (code, message) = status switch
        {
            StatusCodes.Status400BadRequest => (BackendErrorCodes.MalformedRequest, "The request body is missing or is not the JSON this call takes."),
            StatusCodes.Status404NotFound => (BackendErrorCodes.UnknownCall, "There is no such backend call."),
            StatusCodes.Status405MethodNotAllowed => (BackendErrorCodes.UnknownCall, "This backend call does not take this HTTP method."),
            StatusCodes.Status415UnsupportedMediaType => (BackendErrorCodes.MalformedRequest, "The request body must be JSON."),
            _ => (BackendErrorCodes.RequestFailed, "The request failed."),
        };
        return RefuseAsync(http, status, code, message);
    }

    /// <summary>Logs a refused request (method, path and code only) and answers it with the error body.</summary>
    public static Task RefuseAsync(HttpContext http, int status, string code, string message)
    {
        http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(MalformedRequests))
            .LogInformation("Refused backend request {Method} {Path}: {Status} {Code}", http.Request.Method, RouteShape(http), status, code);
        return ApiError.WriteAsync(http, status, code, message);
    }

    // The path can carry account ids but never secrets; the query string (which could) is left out.
    private static string RouteShape(HttpContext http) => http.Request.Path.ToString();
}
