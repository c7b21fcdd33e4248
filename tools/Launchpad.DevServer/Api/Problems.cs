/*
 * Wraps a detail text in a problem result with a matching status and title, so handlers return
 * failures as values.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.WebUtilities;

namespace Launchpad.DevServer.Api;

/// <summary>The JSON error bodies of the backend (RFC 9457 problem details).</summary>
internal static class Problems
{
    public static ProblemHttpResult BadRequest(string detail) =>
        TypedResults.Problem(detail, statusCode: StatusCodes.Status400BadRequest, title: "Bad request");

    public static ProblemHttpResult NotFound(string detail) =>
        TypedResults.Problem(detail, statusCode: StatusCodes.Status404NotFound, title: "Not found");

    public static ProblemHttpResult TooLarge(string detail) =>
        TypedResults.Problem(detail, statusCode: StatusCodes.Status414RequestUriTooLong, title: "Request too large");

    /// <summary>
    /// The title comes from the standard reason phrase, so 429 gives "Too Many Requests"; a code
    /// without a known phrase gives an empty one.
    /// </summary>
    public static ProblemHttpResult Status(int status, string detail) =>
        TypedResults.Problem(detail, statusCode: status, title: ReasonPhrases.GetReasonPhrase(status));
}
