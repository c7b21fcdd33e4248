using Launchpad.DevServer.Reports;
using Microsoft.AspNetCore.Http.HttpResults;
using Launchpad.Contract;

namespace Launchpad.DevServer.Api;

/// <summary>The log service: the launcher's error reports, stored for the report pages.</summary>
internal static class TrackApi
{
    public const string Path = ErrorReport.Path;

    /// <summary>The longest request line the backend reads; longer requests are refused before they reach the handler.</summary>
    public const int MaxRequestBytes = 1024 * 1024;

    public static IEndpointRouteBuilder MapTrackApi(this IEndpointRouteBuilder routes)
    {
        routes.MapGet(Path, Track).RequireRateLimiting(ReportRateLimit.Policy);
        return routes;
    }

    private static string? Single(IQueryCollection query, string key) => query[key] is { Count: 1 } values ? values[0] : null;

    public static Results<Ok, ProblemHttpResult> Track(HttpContext context, ReportStore reports, Rollouts.RolloutCounter counter)
    {
        var request = context.Request;
        if (request.QueryString.Value?.Length > MaxRequestBytes)
        {
            return Problems.TooLarge($"A report may take at most {MaxRequestBytes} bytes.");
        }

        var query = request.Query;
        if (!FormFields.TryGetText(key => query[key], ErrorReport.ApiVersionField, out var apiVersion, out var error)
            || !FormFields.TryGetBuildType(key => query[key], ErrorReport.BuildTypeField, out var buildType, out error)
            || !FormFields.TryGetText(key => query[key], ErrorReport.GameVersionField, out var gameVersion, out error)
            || !FormFields.TryGetText(key => query[key], ErrorReport.LastCodeField, out var lastCode, out error)
            || !FormFields.TryGetText(key => query[key], ErrorReport.LastUidField, out var lastUid, out error)
            || !FormFields.TryGetText(key => query[key], ErrorReport.MessageField, out var message, out error))
        {
            return Problems.BadRequest(error);
        }

        var kind = Single(query, ErrorReport.EventField) switch
        {
            ErrorReport.StartedEvent => Publishing.Rollouts.SightingKind.Started,
            ErrorReport.StartFailedEvent => Publishing.Rollouts.SightingKind.StartFailed,
            _ => (Publishing.Rollouts.SightingKind?)null,
        };
        if (kind is { } seen && counter.ResolveRelease(Single(query, ErrorReport.ReleaseField), Single(query, ErrorReport.PackagesField)) is { } release)
        {
            counter.See(release, seen, Single(query, ErrorReport.InstallIdField));
        }

        // A start beacon is counted only: stored, one per device and release, it would bury the error reports.
        if (kind == Publishing.Rollouts.SightingKind.Started)
        {
            return TypedResults.Ok();
        }

        // A full queue drops the report (counted on the report pages); the device is answered all the same.
        var client = context.Connection.RemoteIpAddress?.ToString() ?? "";
        reports.TryAdd(client, apiVersion, buildType, gameVersion, lastCode, lastUid, message);
        return TypedResults.Ok();
    }
}
