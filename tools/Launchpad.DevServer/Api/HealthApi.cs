using Launchpad.DevServer.Caching;
using Launchpad.DevServer.Hosting;
using Launchpad.Publishing.Releases;
using Launchpad.Publishing.Storage;

namespace Launchpad.DevServer.Api;

/// <summary>
/// The health checks: /healthz (the database answers and the content folder can be read), /healthz/live (the process
/// answers) and /healthz/ready (it should be sent traffic), for load balancers, service managers and scripts.
/// </summary>
internal static class HealthApi
{
    public const string Path = "/healthz";

    public const string LivePath = "/healthz/live";

    public const string ReadyPath = "/healthz/ready";

    public static IEndpointRouteBuilder MapHealthApi(this IEndpointRouteBuilder routes)
    {
        routes.MapMethods(Path, [HttpMethods.Get, HttpMethods.Head], Check);
        routes.MapMethods(LivePath, [HttpMethods.Get, HttpMethods.Head], Live);
        routes.MapMethods(ReadyPath, [HttpMethods.Get, HttpMethods.Head], Ready);
        return routes;
    }

    public static IResult Check(ReleaseStore releases, BackendFolder folder, HttpResponse response)
    {
        response.Headers.CacheControl = "no-store";
        var (databaseState, contentState) = Probe(releases, folder);
        var healthy = databaseState == "ok" && contentState == "ok";
        return TypedResults.Json(
            new HealthAnswer(healthy ? "healthy" : "unhealthy", databaseState, contentState),
            statusCode: healthy ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable);
    }

    /// <summary>Always 200 while the process answers: a service manager restarts an instance only when this fails.</summary>
    public static IResult Live(HttpResponse response)
    {
        response.Headers.CacheControl = "no-store";
        return TypedResults.Json(new LiveAnswer("live"));
    }

    /// <summary>
    /// 200 when the instance should get traffic: not stopping, the content folder readable, and the database answering
    /// or, while it is down, last known answers still within their bound. 503 otherwise.
    /// </summary>
    public static IResult Ready(ReleaseStore releases, BackendFolder folder, VersionCache cache, InstanceState instance, HttpResponse response)
    {
        response.Headers.CacheControl = "no-store";
        var (databaseState, contentState) = Probe(releases, folder);
        var lastKnown = databaseState != "ok" && cache.HasLastKnownAnswers;
        var ready = !instance.Stopping && contentState == "ok" && (databaseState == "ok" || lastKnown);
        var status = instance.Stopping ? "stopping" : !ready ? "not ready" : lastKnown ? "ready (last known answers)" : "ready";
        return TypedResults.Json(
            new ReadyAnswer(status, databaseState, contentState, cache.LastKnownServed, cache.Unavailable),
            statusCode: ready ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable);
    }

    private static (string Database, string Content) Probe(ReleaseStore releases, BackendFolder folder) =>
        // One indexed lookup: cheap on a busy database, and it fails when the database cannot be reached or read.
        (Probe(() => releases.FindCurrent(0, "0.0.0")),
         Probe(() => _ = Directory.EnumerateFileSystemEntries(folder.AssembliesFolder).Take(1).Count()));

    private static string Probe(Action check)
    {
        try
        {
            check();
            return "ok";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Data.Common.DbException or InvalidOperationException
            or TimeoutException or Launchpad.Publishing.PublishingException or DatabaseUnavailableException)
        {
            return ex.Message;
        }
    }
}

/// <summary>The health answer: the overall state and each check's "ok" or its failure.</summary>
internal sealed record HealthAnswer(string Status, string Database, string Content);

/// <summary>The liveness answer.</summary>
internal sealed record LiveAnswer(string Status);

/// <summary>The readiness answer: the state, each check, and how many version queries were answered from memory or refused in outages.</summary>
internal sealed record ReadyAnswer(string Status, string Database, string Content, long LastKnownServed, long Unavailable);
