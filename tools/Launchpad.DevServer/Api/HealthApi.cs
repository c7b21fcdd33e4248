using Launchpad.Publishing.Releases;
using Launchpad.Publishing.Storage;

namespace Launchpad.DevServer.Api;

/// <summary>/healthz: whether the database answers and the content folder can be read, for load balancers and scripts.</summary>
internal static class HealthApi
{
    public const string Path = "/healthz";

    public static IEndpointRouteBuilder MapHealthApi(this IEndpointRouteBuilder routes)
    {
        routes.MapMethods(Path, [HttpMethods.Get, HttpMethods.Head], Check);
        return routes;
    }

    public static IResult Check(ReleaseStore releases, BackendFolder folder, HttpResponse response)
    {
        response.Headers.CacheControl = "no-store";

        // One indexed lookup: cheap on a busy database, and it fails when the database cannot be reached or read.
        var databaseState = Probe(() => releases.FindCurrent(0, "0.0.0"));
        var contentState = Probe(() => _ = Directory.EnumerateFileSystemEntries(folder.AssembliesFolder).Take(1).Count());
        var healthy = databaseState == "ok" && contentState == "ok";
        return TypedResults.Json(
            new HealthAnswer(healthy ? "healthy" : "unhealthy", databaseState, contentState),
            statusCode: healthy ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable);
    }

    private static string Probe(Action check)
    {
        try
        {
            check();
            return "ok";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Data.Common.DbException or InvalidOperationException
            or TimeoutException or Launchpad.Publishing.PublishingException)
        {
            return ex.Message;
        }
    }
}

/// <summary>The health answer: the overall state and each check's "ok" or its failure.</summary>
internal sealed record HealthAnswer(string Status, string Database, string Content);
