using System.Text.Json.Serialization;
using Launchpad.DevServer.Caching;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;
using Launchpad.Publishing.Releases;
using Launchpad.Publishing.Storage;
using Microsoft.AspNetCore.Http.HttpResults;
using Launchpad.Contract;
using Launchpad.Trust;

namespace Launchpad.DevServer.Api;

/// <summary>The platform server's version query: which release a build type and application version runs.</summary>
internal static class VersionApi
{
    public const string Path = VersionQuery.Path;

    /// <summary>The header on an answer served from memory while the database is down; its value is the answer's age in seconds.</summary>
    public const string LastKnownHeader = VersionAnswerHeaders.LastKnown;

    /// <summary>When a device may ask again after a 503 in a database outage.</summary>
    public const string RetryAfterSeconds = "5";

    public static IEndpointRouteBuilder MapVersionApi(this IEndpointRouteBuilder routes)
    {
        routes.MapPost(Path, GetVersionAsync);
        return routes;
    }

    public static async Task<Results<Ok<VersionAnswer>, FileContentHttpResult, ProblemHttpResult>> GetVersionAsync(
        HttpRequest request,
        VersionCache releases,
        VersionSigning signing,
        Rollouts.RolloutCounter counter,
        CancellationToken cancellationToken)
    {
        // A nonce of the wrong form is the client's fault and must not be signed over; none at all is the original form.
        var nonces = request.Headers[TrustHeaders.Nonce];
        if (nonces.Count > 1 || (nonces.Count == 1 && !TrustHeaders.IsNonce(nonces[0])))
        {
            return Problems.BadRequest(
                $"The header {TrustHeaders.Nonce} must be given once, as {TrustHeaders.MinNonceLength} to {TrustHeaders.MaxNonceLength} characters of letters, digits, '-' and '_'.");
        }

        var (form, formError) = await ReadFormAsync(request, cancellationToken);
        if (form is null)
        {
            return Problems.BadRequest(formError!);
        }

        if (!FormFields.TryGetBuildType(key => form.GetValueOrDefault(key), VersionQuery.BuildTypeField, out var buildType, out var error)
            || !FormFields.TryGetText(key => form.GetValueOrDefault(key), VersionQuery.GameVersionField, out var gameVersion, out error)
            || !FormFields.TryGetText(key => form.GetValueOrDefault(key), VersionQuery.IsPreField, out var isPre, out error))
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

        VersionLookup lookup;
        try
        {
            lookup = releases.Lookup(buildType, gameVersion);
        }
        catch (DatabaseUnavailableException ex)
        {
            request.HttpContext.Response.Headers.RetryAfter = RetryAfterSeconds;
            return Problems.Status(StatusCodes.Status503ServiceUnavailable, ex.Message);
        }

        if (lookup.LastKnownAge is { } age)
        {
            // Served while the database is down: marked, so operators and tests can tell it from a fresh answer.
            request.HttpContext.Response.Headers[LastKnownHeader] = ((long)age.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        // The install's side of a rollout is decided here, before the answer is signed.
        var installId = form.TryGetValue(VersionQuery.InstallIdField, out var ids) && ids.Count == 1 && Publishing.Rollouts.RolloutBucket.IsValidInstallId(ids[0]) ? ids[0] : null;
        var release = lookup.For(installId);
        if (release is null)
        {
            return lookup.Serving is { } halted
                ? Problems.NotFound($"Release {halted.Head.Id} for build type {buildType} and version {gameVersion} is halted, and there is no release before it.")
                : Problems.NotFound($"No release for build type {buildType} and version {gameVersion}, nor for any version.");
        }

        request.HttpContext.Response.Headers[VersionAnswerHeaders.ReleaseId] = release.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        counter.See(release.Id, Publishing.Rollouts.SightingKind.Got, installId);

        var answer = VersionAnswer.From(release.Info) with { Patches = lookup.PatchesFor(release) };
        var asked = new VersionRequest(form[VersionQuery.BuildTypeField].ToString(), gameVersion, isPre, nonces.Count == 1 ? nonces[0]! : "");
        return signing.Sign(request.HttpContext.Response, answer, asked, release.Signed) is { } signed
            ? signed
            : TypedResults.Ok(answer);
    }

    /// <summary>The most fields a version query may carry; it has three.</summary>
    public const int MaxFields = 16;

    /// <summary>
    /// Reads a URL-encoded UTF-8 form from the body, in memory: no other media type (multipart would buffer file parts to disk)
    /// and no other charset; anything malformed is a client error with a message, never an exception.
    /// </summary>
    internal static async Task<(Dictionary<string, StringValues>? Form, string? Error)> ReadFormAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        // Shared by the refusals for a missing, unparsable or different content type.
        const string Expected = "The request must be a form (application/x-www-form-urlencoded, UTF-8) with \"buildType\", \"gameVersion\" and \"isPre\".";
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type)
            || !type.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
        {
            return (null, Expected);
        }

        // A form that names no charset is accepted and read as UTF-8.
        if (type.Charset.HasValue && !type.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase) && !type.Charset.Equals("utf8", StringComparison.OrdinalIgnoreCase))
        {
            return (null, $"The form's charset must be UTF-8, not '{type.Charset}'.");
        }

        try
        {
            // The limits bound how much of a body is held in memory. Passing one, for example with
            // a seventeenth field, makes the reader throw InvalidDataException, which the catch
            // below turns into an error text.
            using var reader = new FormReader(request.Body, System.Text.Encoding.UTF8)
            {
                ValueCountLimit = MaxFields,
                KeyLengthLimit = 64,
                ValueLengthLimit = 1024,
            };
            return (await reader.ReadFormAsync(cancellationToken), null);
        }
        catch (InvalidDataException ex)
        {
            return (null, $"The form cannot be read: {ex.Message}");
        }
    }
}

/// <summary>The version answer: the ten keys, in the order the launcher reads them, then the patches when there are any.</summary>
internal sealed record VersionAnswer(
    [property: JsonPropertyName(VersionAnswerKeys.ServerVersion)] string ServerVersion,
    [property: JsonPropertyName(VersionAnswerKeys.Manifest)] string Manifest,
    [property: JsonPropertyName(VersionAnswerKeys.Url)] string Url,
    [property: JsonPropertyName(VersionAnswerKeys.Wss)] string Wss,
    [property: JsonPropertyName(VersionAnswerKeys.ResVersion)] int ResVersion,
    [property: JsonPropertyName(VersionAnswerKeys.Platform)] int Platform,
    [property: JsonPropertyName(VersionAnswerKeys.IsAuditing)] int IsAuditing,
    [property: JsonPropertyName(VersionAnswerKeys.AsmCore)] string AsmCore,
    [property: JsonPropertyName(VersionAnswerKeys.AsmMain)] string AsmMain,
    [property: JsonPropertyName(VersionAnswerKeys.AsmMetas)] string AsmMetas)
{
    public static VersionAnswer From(ReleaseInfo info) => new(
        info.ServerVersion, info.Manifest, info.Url, info.Wss, info.ResVersion, info.Platform, info.IsAuditing ? 1 : 0,
        info.AsmCore, info.AsmMain, info.AsmMetas);

    /// <summary>Per package name, the hashes a patch to its version here exists from; left out when there are none, so the answer is the original one.</summary>
    [JsonPropertyName(VersionAnswerKeys.Patches)]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public IReadOnlyDictionary<string, IReadOnlyList<string>>? Patches { get; init; }
}
