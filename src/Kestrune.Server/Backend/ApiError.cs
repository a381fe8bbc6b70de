/*
 * Builds the backend's JSON error answers, either as an IResult that an endpoint returns or
 * written straight to the response where no endpoint result is at hand, as in middleware.
 */
namespace Kestrune.Server.Backend;

/// <summary>Answers in the one error body of the backend API (<see cref="ErrorResponse"/>): { "error": code, "message": text }.</summary>
public static class ApiError
{
    public static IResult Result(int status, string code, string message) =>
        Results.Json(new ErrorResponse(code, message), statusCode: status);

    public static IResult BadRequest(string code, string message) => Result(StatusCodes.Status400BadRequest, code, message);
    public static IResult NotFound(string code, string message) => Result(StatusCodes.Status404NotFound, code, message);
    public static IResult Conflict(string code, string message) => Result(StatusCodes.Status409Conflict, code, message);

    public static Task WriteAsync(HttpContext context, int status, string code, string message)
    {
        // The status must be set before the body is written: once the response has started, its
        // status can no longer change.
        context.Response.StatusCode = status;
        return context.Response.WriteAsJsonAsync(new ErrorResponse(code, message));
    }
}
