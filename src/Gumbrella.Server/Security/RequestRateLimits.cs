using System.Threading.RateLimiting;
using Gumbrella.Server.Contracts;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;

namespace Gumbrella.Server.Security;

/// <summary>
/// Requests per address and per signed-in player in a fixed window, and a much smaller budget of
/// sign-ins per address. Counters live in each instance's memory: behind a balancer each instance
/// holds its own share, and nothing is lost when one restarts.
/// </summary>
public static class RequestRateLimits
{
    /// <summary>The policy of every endpoint that checks a password.</summary>
    public const string SignIn = "sign-in";

    public static void Add(IServiceCollection services)
    {
        services.AddRateLimiter(options =>
        {
            options.GlobalLimiter = PartitionedRateLimiter.CreateChained(
                PartitionedRateLimiter.Create<HttpContext, string>(context =>
                {
                    var limits = Settings(context);
                    return RateLimitPartition.GetFixedWindowLimiter(Address(context), _ => Window(limits.PerAddress, limits.WindowSeconds));
                }),
                PartitionedRateLimiter.Create<HttpContext, string>(context =>
                {
                    var key = PlayerKey(context);
                    if (key == null)
                        return RateLimitPartition.GetNoLimiter("");
                    var limits = Settings(context);
                    return RateLimitPartition.GetFixedWindowLimiter(key, _ => Window(limits.PerPlayer, limits.WindowSeconds));
                }));
            options.AddPolicy(SignIn, context =>
            {
                var limits = Settings(context);
                return RateLimitPartition.GetFixedWindowLimiter(Address(context), _ => Window(limits.SignInsPerAddressPerMinute, 60));
            });
            options.OnRejected = async (rejected, cancel) =>
            {
                var response = rejected.HttpContext.Response;
                if (rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retry))
                    response.Headers.RetryAfter = ((int)Math.Ceiling(retry.TotalSeconds)).ToString();
                const string message = "too many requests: wait and try again";
                var path = rejected.HttpContext.Request.Path;
                // Each module's own error shape; any other path gets a plain one.
                var answer = path.StartsWithSegments("/Client")
                    ? Backend.BackendResults.Error(StatusCodes.Status429TooManyRequests, BackendErrors.APIClientRequestRateLimitExceeded, message)
                    : path.StartsWithSegments("/graph") || path.StartsWithSegments("/oauth")
                        ? Social.GraphResults.Error(StatusCodes.Status429TooManyRequests, message, code: 4)
                        : Results.Json(new { error = "TooManyRequests", message }, statusCode: StatusCodes.Status429TooManyRequests);
                await answer.ExecuteAsync(rejected.HttpContext);
            };
        });
    }

    static FixedWindowRateLimiterOptions Window(int permits, int seconds) => new()
    {
        PermitLimit = Math.Max(1, permits),
        Window = TimeSpan.FromSeconds(Math.Max(1, seconds)),
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    static RateLimitSettings Settings(HttpContext context) =>
        context.RequestServices.GetRequiredService<IOptions<RateLimitSettings>>().Value;

    static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "local";

    /// <summary>The ticket or token of the request, hashed so that no secret is held as a key.</summary>
    static string? PlayerKey(HttpContext context)
    {
        var request = context.Request;
        string? secret = request.Headers[Wire.AuthorizationHeader];
        if (string.IsNullOrEmpty(secret))
            secret = Social.SocialTokens.FromRequest(request);
        return string.IsNullOrEmpty(secret) ? null : Secrets.Hash(secret);
    }
}
