/*
 * Shapes backend answers as JSON, with the same options for success and failure. BackendError
 * carries a refusal as an exception, and its Status, Error and Message are the three values
 * BackendResults.Error takes.
 */
using Gumbrella.Server.Contracts;

namespace Gumbrella.Server.Backend;

/// <summary>A request refused with its HTTP status and error name; nothing of it was written.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1710", Justification = "The backend's error answer, named as the wire names it.")]
public sealed class BackendError(int status, string error, string message) : Exception(message)
{
    public int Status { get; } = status;
    public string Error { get; } = error;

    public static BackendError Invalid(string message) => new(400, BackendErrors.InvalidParams, message);
}

/// <summary>The backend's two answer shapes.</summary>
public static class BackendResults
{
    public static IResult Ok<T>(T data) => Results.Json(new ApiResult<T>(200, "OK", data), WireJson.Options);

    /// <summary>
    /// The status goes out twice, as the HTTP status and inside the body; both come from the one
    /// argument, so they cannot differ.
    /// </summary>
    public static IResult Error(int status, string error, string message) =>
        Results.Json(new ApiError(status, StatusText(status), error, BackendErrors.Code(error), message), WireJson.Options, statusCode: status);

    /// <summary>
    /// Maps the status to the body's text; 500 has no line of its own and takes the default.
    /// </summary>
    static string StatusText(int status) => status switch
    {
        400 => "BadRequest",
        401 => "Unauthorized",
        403 => "Forbidden",
        404 => "NotFound",
        413 => "RequestEntityTooLarge",
        429 => "TooManyRequests",
        503 => "ServiceUnavailable",
        _ => "InternalServerError",
    };
}
