using System.Diagnostics;

namespace Launchpad.DevServer.Hosting;

/// <summary>One log line per request with its method, path, status and time.</summary>
/// <remarks>
/// The query string is left out on purpose: error reports carry player identifiers in it. The framework's
/// own request lines, which do include it, are filtered out below warning level.
/// </remarks>
internal static partial class RequestLogging
{
    public const string Category = "Launchpad.DevServer.Requests";

    public static IApplicationBuilder UseRequestLogging(this IApplicationBuilder app, ILogger logger) =>
        app.Use(async (context, next) =>
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                await next(context);
            }
            finally
            {
                LogRequest(logger, context.Request.Method, context.Request.Path, context.Response.StatusCode,
                    Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        });

    [LoggerMessage(EventId = 10, Level = LogLevel.Information, Message = "{Method} {Path} -> {Status} in {Elapsed:0.0} ms")]
    private static partial void LogRequest(ILogger logger, string method, PathString path, int status, double elapsed);
}
