using System.Diagnostics;
using System.Globalization;
using Launchpad.DevServer.Api;

namespace Launchpad.DevServer.Hosting;

/// <summary>One Debug line per request with its method, path, the status actually sent and time; failures as folded traces.</summary>
/// <remarks>
/// The query string is left out on purpose: error reports carry player identifiers in it. The framework's
/// own request lines, which do include it, are filtered out below warning level. Per-request lines are Debug so a
/// busy instance does not spend its time logging (turn them on with Logging:LogLevel:Launchpad.DevServer.Requests=Debug).
/// A request that fails is answered 500 here, and its line says so; its trace is logged once per distinct failure
/// per minute, with the count of those folded into it.
/// </remarks>
internal static partial class RequestLogging
{
    public const string Category = "Launchpad.DevServer.Requests";

    public static IApplicationBuilder UseRequestLogging(this IApplicationBuilder app, ILogger logger, TimeProvider time)
    {
        var failures = new FoldedFailures(time);
        return app.Use(async (context, next) =>
        {
            var started = Stopwatch.GetTimestamp();
            string? outcome = null;
            try
            {
                await next(context);
            }
            catch (Exception ex) when (context.RequestAborted.IsCancellationRequested)
            {
                outcome = "client gone";
                LogClientGone(logger, context.Request.Method, context.Request.Path, ex.GetType().Name);
            }
            catch (Exception ex)
            {
                if (failures.ShouldLog(ex, out var folded))
                {
                    LogFailed(logger, context.Request.Method, context.Request.Path, folded, ex);
                }

                if (context.Response.HasStarted)
                {
                    outcome = "aborted after the headers";
                    context.Abort();
                }
                else
                {
                    context.Response.Clear();
                    await Problems.Status(StatusCodes.Status500InternalServerError, "The server failed to answer; the reason is in its log.").ExecuteAsync(context);
                }
            }
            finally
            {
                if (logger.IsEnabled(LogLevel.Debug))
                {
                    LogRequest(logger, context.Request.Method, context.Request.Path,
                        outcome ?? context.Response.StatusCode.ToString(CultureInfo.InvariantCulture), Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                }
            }
        });
    }

    [LoggerMessage(EventId = 10, Level = LogLevel.Debug, Message = "{Method} {Path} -> {Status} in {Elapsed:0.0} ms")]
    private static partial void LogRequest(ILogger logger, string method, PathString path, string status, double elapsed);

    [LoggerMessage(EventId = 11, Level = LogLevel.Error, Message = "{Method} {Path} failed and was answered 500{Folded}")]
    private static partial void LogFailed(ILogger logger, string method, PathString path, string folded, Exception exception);

    [LoggerMessage(EventId = 12, Level = LogLevel.Debug, Message = "{Method} {Path}: the client went away ({Failure})")]
    private static partial void LogClientGone(ILogger logger, string method, PathString path, string failure);
}
