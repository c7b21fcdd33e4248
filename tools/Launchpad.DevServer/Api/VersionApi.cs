using System.Text.Json.Serialization;
using Launchpad.DevServer.Caching;
using Launchpad.Publishing.Releases;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Launchpad.DevServer.Api;

/// <summary>The platform server's version query: which release a build type and application version runs.</summary>
internal static class VersionApi
{
    public const string Path = "/prd/platform/version/getVersion";

    public static IEndpointRouteBuilder MapVersionApi(this IEndpointRouteBuilder routes)
    {
        routes.MapPost(Path, GetVersionAsync);
        return routes;
    }

    public static async Task<Results<Ok<VersionAnswer>, FileContentHttpResult, ProblemHttpResult>> GetVersionAsync(
        HttpRequest request,
        VersionCache releases,
        VersionSigning signing,
        CancellationToken cancellationToken)
    {
        if (!request.HasFormContentType)
        {
            return Problems.BadRequest("The request must be a form (application/x-www-form-urlencoded) with \"buildType\", \"gameVersion\" and \"isPre\".");
        }

        IFormCollection form;
        try
        {
            form = await request.ReadFormAsync(cancellationToken);
        }
        catch (InvalidDataException ex)
        {
            return Problems.BadRequest($"The form cannot be read: {ex.Message}");
        }

        if (!FormFields.TryGetBuildType(key => form[key], "buildType", out var buildType, out var error)
            || !FormFields.TryGetText(key => form[key], "gameVersion", out var gameVersion, out error)
            || !FormFields.TryGetText(key => form[key], "isPre", out var isPre, out error))
        {
            return Problems.BadRequest(error);
        }

        if (gameVersion == Release.AnyVersion || !ReleaseStore.IsValidAppVersion(gameVersion))
        {
            return Problems.BadRequest("The field \"gameVersion\" must be an application version: 1 to 64 characters without spaces.");
        }

        if (isPre is not ("0" or "1"))
        {
            return Problems.BadRequest("The field \"isPre\" must be 0 or 1.");
        }

        var release = releases.FindCurrent(buildType, gameVersion);
        if (release is null)
        {
            return Problems.NotFound($"No release for build type {buildType} and version {gameVersion}, nor for any version.");
        }

        var answer = VersionAnswer.From(release.Info);
        return signing.Sign(request.HttpContext.Response, answer, form["buildType"].ToString(), gameVersion, isPre) is { } signed
            ? signed
            : TypedResults.Ok(answer);
    }
}

/// <summary>The version answer: the ten keys, in the order the launcher reads them.</summary>
internal sealed record VersionAnswer(
    [property: JsonPropertyName("serverVersion")] string ServerVersion,
    [property: JsonPropertyName("manifest")] string Manifest,
    [property: JsonPropertyName("url")] string Url,
    [property: JsonPropertyName("wss")] string Wss,
    [property: JsonPropertyName("resVersion")] int ResVersion,
    [property: JsonPropertyName("platform")] int Platform,
    [property: JsonPropertyName("isAuditing")] int IsAuditing,
    [property: JsonPropertyName("asmCore")] string AsmCore,
    [property: JsonPropertyName("asmMain")] string AsmMain,
    [property: JsonPropertyName("asmMetas")] string AsmMetas)
{
    public static VersionAnswer From(ReleaseInfo info) => new(
        info.ServerVersion, info.Manifest, info.Url, info.Wss, info.ResVersion, info.Platform, info.IsAuditing ? 1 : 0,
        info.AsmCore, info.AsmMain, info.AsmMetas);
}
