using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace Lanebreaker.Scores;

/// <summary>
/// Each player may post so many runs a minute (the framework's fixed-window limiter). The window is keyed by the
/// credentials sent, not by the player in the path, so nobody can use up another player's posts without his secret.
/// </summary>
public static class RateLimits
{
    public const string Posts = "posts";

    public static void Add(IServiceCollection services, ScoreServerOptions options) => services.AddRateLimiter(limiter =>
    {
        limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        limiter.AddPolicy(Posts, http => RateLimitPartition.GetFixedWindowLimiter(
            http.Request.Headers.Authorization.ToString() is { Length: > 0 } credentials ? credentials : "anonymous " + http.Connection.RemoteIpAddress,
            _ => new FixedWindowRateLimiterOptions { PermitLimit = options.PostsPerMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
    });
}
