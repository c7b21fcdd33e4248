using System.Threading.RateLimiting;

namespace Launchpad.DevServer.Reports;

/// <summary>A per-client limit on error reports, so one device in a crash loop cannot fill the disk.</summary>
/// <remarks>Clients are told apart by address; behind nginx that is the forwarded address of a trusted proxy.</remarks>
internal static class ReportRateLimit
{
    public const string Policy = "reports-per-client";

    public static IServiceCollection AddReportRateLimit(this IServiceCollection services, int perMinute) =>
        services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.OnRejected = (context, _) =>
            {
                context.HttpContext.Response.Headers.RetryAfter = "60";
                return ValueTask.CompletedTask;
            };
            limiter.AddPolicy(Policy, context => perMinute == 0
                ? RateLimitPartition.GetNoLimiter("")
                : RateLimitPartition.GetFixedWindowLimiter(
                    context.Connection.RemoteIpAddress?.ToString() ?? "",
                    _ => new FixedWindowRateLimiterOptions
                    {
                        PermitLimit = perMinute,
                        Window = TimeSpan.FromMinutes(1),
                        QueueLimit = 0,
                    }));
        });
}
