/*
 * Supplies the failure side of graph answers in two forms: a result that can be returned at once,
 * and an exception whose factory methods pair an HTTP status with a graph code and message. Code
 * below the endpoint can throw the exception, and a catcher can pass its Status, Message and Code
 * on to the error result.
 */
namespace Gumbrella.Server.Social;

/// <summary>Graph answers: the object itself on success, <c>{"error":{"message","type","code"}}</c> on failure.</summary>
public static class GraphResults
{
    public static IResult Error(int status, string message, int code = 100, string type = "OAuthException") =>
        Results.Json(new { error = new { message, type, code } }, statusCode: status);
}

/// <summary>A graph request refused; nothing of it was written.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1710", Justification = "The graph's error answer, named as the wire names it.")]
public sealed class GraphError(int status, string message, int code = 100) : Exception(message)
{
    public int Status { get; } = status;
    public int Code { get; } = code;

    public static GraphError Invalid(string message) => new(400, "(#100) " + message);
    /// <summary>
    /// A missing token and an unusable one both give 401, so a client tells them apart by code:
    /// 2500 against 190.
    /// </summary>
    public static GraphError NoToken() => new(401, "an active access token must be used to query this path", 2500);
    public static GraphError BadToken() => new(401, "the access token is unknown or has expired", 190);
    public static GraphError Needs(string permission) => new(403, $"(#200) this needs the {permission} permission", 200);
    public static GraphError Missing() => new(404, "(#803) some of the aliases you asked for do not exist", 803);
}
