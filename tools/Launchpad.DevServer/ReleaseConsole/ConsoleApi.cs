/*
 * Serves the release console under /console as two groups of routes that know their caller in
 * different ways. Pages and forms look up the session cookie in each handler that needs a key,
 * while an endpoint filter on the API resolves the bearer key once and leaves its name in the
 * request's Items for the handlers. Form and API changes to a release by id both run through
 * Change, whose Outcome becomes a redirect with a message for a browser, or JSON or a problem with
 * a status for the API. Only the API's rollback by build type and version calls the store by
 * itself.
 */
using System.Text.Json;
using Launchpad.DevServer.Api;
using Launchpad.Publishing;
using Launchpad.Publishing.Releases;
using Launchpad.Publishing.Rollouts;
using Launchpad.Publishing.Storage;
using Microsoft.AspNetCore.Antiforgery;

namespace Launchpad.DevServer.ReleaseConsole;

/// <summary>The release console: its pages and forms for a signed-in key, and its JSON API for the packer with a key as bearer token.</summary>
/// <remarks>
/// Every change goes through <see cref="ReleaseStore"/>, the same rules as the packer's on the database, and is written
/// to the audit log with the key's name. The forms need a session and the antiforgery token; the API takes only a
/// bearer token (never the cookie), so a page elsewhere cannot make a browser call it.
/// </remarks>
internal static class ConsoleApi
{
    public const string Path = "/console";

    private const int AuditShown = 50;

    public static IEndpointRouteBuilder MapConsoleApi(this IEndpointRouteBuilder routes, ConsoleAccess access)
    {
        var pages = routes.MapGroup(Path);
        // The headers are set before the handler runs, because they can no longer change once a
        // response has started, and so refusals carry them too.
        pages.AddEndpointFilter(async (invocation, next) =>
        {
            SetHeaders(invocation.HttpContext.Response);
            return await next(invocation);
        });
        // One address serves both states: with a session it shows the console, without one the
        // sign-in form, which drops any "done" message. GetAndStoreTokens may set the antiforgery
        // cookie, so it has to run before the page is written.
        pages.MapGet("", (HttpContext context, IBackendStore store, ReleaseStore releases, IAntiforgery antiforgery, string? done, string? error) =>
            access.KeyOfSession(context, store) is { } key
                ? Html(ConsolePage.Render(key, releases.Overview(), store.ListAudit(AuditShown), antiforgery.GetAndStoreTokens(context), done, error))
                : Html(ConsolePage.SignIn(antiforgery.GetAndStoreTokens(context), error)));
        pages.MapPost("/sign-in", SignInAsync);
        // Needs only a valid form, not a live session: with an expired session EndSession still
        // clears the cookie, and the redirect then lands on the sign-in form.
        pages.MapPost("/sign-out", async (HttpContext context, IBackendStore store, IAntiforgery antiforgery) =>
        {
            if (!await IsFormValidAsync(context, antiforgery))
            {
                return FormRefused();
            }

            access.EndSession(context, store);
            return TypedResults.Redirect(Path, permanent: false);
        });
        // An id that is not a number matches no route, but any action does; Change answers the
        // unknown ones.
        pages.MapPost("/releases/{id:long}/{action}", ChangeFromFormAsync);
        pages.MapGet("/releases/{id:long}/plot.svg", (long id, HttpContext context, IBackendStore store) =>
            access.KeyOfSession(context, store) is null
                ? Unauthorized("Sign in to the console first.")
                : Results.Text(ReleasePlot.Svg(id, store.ListTallies(id)), "image/svg+xml; charset=utf-8"));

        // Built from routes rather than pages, so it inherits neither the pages' filter nor their
        // headers and must set its own Cache-Control.
        var api = routes.MapGroup(Path + "/api");
        api.AddEndpointFilter(async (invocation, next) =>
        {
            var context = invocation.HttpContext;
            // Set ahead of the key check so that a 401 is not cached either.
            context.Response.Headers.CacheControl = "no-store";
            var store = context.RequestServices.GetRequiredService<IBackendStore>();
            if (ConsoleAccess.KeyOfBearer(context, store) is not { } key)
            {
                context.Response.Headers.WWWAuthenticate = "Bearer";
                return Unauthorized("The console's API needs a valid access key as a bearer token ('launchpad-pack keys create NAME' makes one).");
            }

            // The handlers cast this item without a null check, so a handler that reads it must
            // stay in this group, behind this filter.
            context.Items[KeyItem] = key;
            return await next(invocation);
        });
        api.MapGet("/releases", (ReleaseStore releases, int? buildType) => TypedResults.Ok(releases.Overview(buildType)));
        api.MapPost("/releases/{id:long}/{action}", ChangeFromApiAsync);
        api.MapPost("/rollback", RollbackFromApiAsync);
        return routes;

        async Task<IResult> SignInAsync(HttpContext context, IBackendStore store, IAntiforgery antiforgery)
        {
            if (!await IsFormValidAsync(context, antiforgery))
            {
                return FormRefused();
            }

            var form = await context.Request.ReadFormAsync();
            // A blank key and an unknown one get the same answer. Trimming lets a key pasted with
            // spaces around it still match its hash.
            if (form["key"].ToString().Trim() is not { Length: > 0 } secret || store.FindAccessKey(AccessSecrets.Hash(secret)) is not { } key)
            {
                // Redirecting after a POST makes the browser load the page with a GET, so a reload
                // does not send the form again. The message travels in the query and ConsolePage
                // shows it.
                return TypedResults.Redirect(Path + "?error=" + Uri.EscapeDataString("That is not a valid access key."), permanent: false);
            }

            access.StartSession(context, store, key);
            return TypedResults.Redirect(Path, permanent: false);
        }

        // Checks the session first (401), then the form's token (400), and reads the fields only
        // after both, so a refused request never reaches the store.
        async Task<IResult> ChangeFromFormAsync(long id, string action, HttpContext context, IBackendStore store, ReleaseStore releases, IAntiforgery antiforgery)
        {
            if (access.KeyOfSession(context, store) is not { } key)
            {
                return Unauthorized("Sign in to the console first.");
            }

            if (!await IsFormValidAsync(context, antiforgery))
            {
                return FormRefused();
            }

            var form = await context.Request.ReadFormAsync();
            // A form carries no signed statements, hence the null upload. Fields the chosen action
            // has no input for arrive as empty strings, and Change reads only those the action
            // needs.
            var outcome = Change(releases, key, id, action, form["percent"].ToString(), form["reason"].ToString(), uploaded: null);
            // The fragment uses the id from the address, not outcome.Release. After release 7 is
            // rolled back to 6, the page therefore scrolls to row 7, the one whose button was
            // pressed.
            return TypedResults.Redirect(Path + (outcome.Error is null ? "?done=" + Uri.EscapeDataString(outcome.Done!) : "?error=" + Uri.EscapeDataString(outcome.Error)) + "#release-" + id, permanent: false);
        }
    }

    private const string KeyItem = "launchpad-console-key";

    /// <summary>
    /// Turns the JSON body into the same arguments the form gives. A "share" of 1050 becomes the
    /// text "10.5", written with a point whatever the server's culture, and Change parses it back.
    /// Without a "share" the percent is null, which matters only to a rollout.
    /// </summary>
    private static async Task<IResult> ChangeFromApiAsync(long id, string action, HttpContext context, ReleaseStore releases)
    {
        var body = await ReadBodyAsync(context);
        // The API takes the share in hundredths of a percent, as the store keeps it; the form takes a percent.
        var percent = body.TryGetProperty("share", out var s) && s.TryGetInt32(out var value) ? (value / 100m).ToString(System.Globalization.CultureInfo.InvariantCulture) : null;
        var reason = body.TryGetProperty("reason", out var r) ? r.GetString() : null;
        if (!TryUploaded(body, out var uploaded, out var wrong))
        {
            return Problems.BadRequest(wrong);
        }

        // On success the answer describes outcome.Release, which for a rollback is the release
        // that became current, not the one in the address.
        var outcome = Change(releases, (string)context.Items[KeyItem]!, id, action, percent, reason, uploaded);
        return outcome.Error is null ? TypedResults.Ok(releases.Describe(outcome.Release)) : Problems.Status(outcome.Status, outcome.Error);
    }

    /// <summary>
    /// Rolls back a slot named by build type and app version, for a caller that has no release id.
    /// Either one missing is a 400; a PublishingException from the store is a 409 with its message.
    /// </summary>
    private static async Task<IResult> RollbackFromApiAsync(HttpContext context, ReleaseStore releases)
    {
        var body = await ReadBodyAsync(context);
        if (!body.TryGetProperty("buildType", out var buildType) || !buildType.TryGetInt32(out var type) || !body.TryGetProperty("appVersion", out var version) || version.GetString() is not { } appVersion)
        {
            return Problems.BadRequest("A rollback names \"buildType\" and \"appVersion\".");
        }

        if (!TryUploaded(body, out var uploaded, out var wrong))
        {
            return Problems.BadRequest(wrong);
        }

        try
        {
            var current = releases.Rollback(type, appVersion, (string)context.Items[KeyItem]!, uploaded, unsignedRefused: true);
            return TypedResults.Ok(releases.Describe(current.Id));
        }
        catch (PublishingException ex)
        {
            return Problems.Status(StatusCodes.Status409Conflict, ex.Message);
        }
    }

    /// <summary>What a change did: a line for the page, or the error that refused it.</summary>
    private readonly record struct Outcome(long Release, string? Done, string? Error, int Status = StatusCodes.Status200OK);

    /// <summary>
    /// The statements the packer signed for the change and sent along: "statement" and "releaseCertificate", and for a
    /// rollout "fallback" ({"releaseId", "statement"}); none at all is no upload. The store checks them before it keeps them.
    /// </summary>
    private static bool TryUploaded(JsonElement body, out SignedRelease? uploaded, out string error)
    {
        uploaded = null;
        error = "";
        var statement = Text(body, "statement");
        var certificate = Text(body, "releaseCertificate");
        // A "fallback" property counts as an upload even when it is null, so {"fallback": null}
        // alone goes on and is refused below for its missing statement.
        if (statement is null && certificate is null && !body.TryGetProperty("fallback", out _))
        {
            return true;
        }

        SignedFallback? fallback = null;
        if (body.TryGetProperty("fallback", out var f) && f.ValueKind != JsonValueKind.Null)
        {
            // The fallback is checked before the main statement, so when both are incomplete the
            // error names the fallback.
            if (f.ValueKind != JsonValueKind.Object || !f.TryGetProperty("releaseId", out var fid) || !fid.TryGetInt64(out var fallbackId) || Text(f, "statement") is not { } fallbackStatement)
            {
                error = "\"fallback\" names a \"releaseId\" and its \"statement\".";
                return false;
            }

            fallback = new SignedFallback(fallbackId, fallbackStatement);
        }

        // The two only make sense as a pair: a statement without its certificate, or the reverse,
        // is refused here.
        if (statement is null || certificate is null)
        {
            error = "A signed change sends its \"statement\" and the \"releaseCertificate\" of the key that signed it, both as texts.";
            return false;
        }

        uploaded = new SignedRelease(statement, certificate) { Fallback = fallback };
        return true;

        static string? Text(JsonElement element, string name) =>
            element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
    }

    /// <summary>
    /// Runs one action for both the form and the API. Exactly one of Done and Error is set in the
    /// Outcome, and callers decide by Error. The status is 400 for a bad percent, 404 for an
    /// unknown action and 409 when the store refuses; only the API uses it, as the form shows just
    /// the text.
    /// </summary>
    private static Outcome Change(ReleaseStore releases, string key, long id, string action, string? percent, string? reason, SignedRelease? uploaded)
    {
        try
        {
            switch (action)
            {
                case "rollout":
                    if (!RolloutBucket.TryParseShare(percent, out var share))
                    {
                        return new Outcome(id, null, $"The rollout must be a percent more than 0 and at most 100 (such as 10 or 0.5), not '{percent}'.", StatusCodes.Status400BadRequest);
                    }

                    releases.SetShare(id, share, key, uploaded);
                    return new Outcome(id, $"Release {id} now reaches {RolloutBucket.FormatShare(share)} of installs.", null);
                case "halt":
                    // A blank reason is replaced, so a halt by key "ops" without one is recorded
                    // as "halted by ops".
                    releases.Halt(id, string.IsNullOrWhiteSpace(reason) ? $"halted by {key}" : reason.Trim(), key);
                    return new Outcome(id, $"Release {id} is halted; its installs get the release before it again.", null);
                case "resume":
                    releases.Resume(id, key);
                    return new Outcome(id, $"Release {id} is resumed.", null);
                case "activate":
                    releases.Activate(id, key, uploaded, unsignedRefused: true);
                    return new Outcome(id, $"Release {id} is current for every install.", null);
                case "rollback":
                    // Rollback takes a slot, so the id serves only to look up the build type and
                    // app version. The Outcome carries the id of the release that is current
                    // afterwards.
                    var release = releases.Describe(id).Release;
                    var now = releases.Rollback(release.BuildType, release.AppVersion, key, uploaded, unsignedRefused: true);
                    return new Outcome(now.Id, $"Release {id} is rolled back; release {now.Id} is current again.", null);
                default:
                    return new Outcome(id, null, $"There is no change '{action}': rollout, halt, resume, activate or rollback.", StatusCodes.Status404NotFound);
            }
        }
        catch (PublishingException ex)
        {
            // Only the store's own refusals become an outcome; any other exception passes through
            // to the caller.
            return new Outcome(id, null, ex.Message, StatusCodes.Status409Conflict);
        }
    }

    /// <summary>
    /// Gives an object whatever was sent, because TryGetProperty throws on any other kind of JSON.
    /// A missing, malformed or non-object body reads as {}, so a rollback by slot then fails on its
    /// missing names.
    /// </summary>
    private static async Task<JsonElement> ReadBodyAsync(HttpContext context)
    {
        // A chunked request has no Content-Length but does have Transfer-Encoding, so it is still
        // read.
        if (context.Request.ContentLength is 0 or null && !context.Request.Headers.TransferEncoding.Any())
        {
            return JsonDocument.Parse("{}").RootElement;
        }

        try
        {
            using var document = await JsonDocument.ParseAsync(context.Request.Body);
            // The clone outlives the document, which is disposed on return; reading the original
            // element afterwards would throw.
            return document.RootElement.ValueKind == JsonValueKind.Object ? document.RootElement.Clone() : JsonDocument.Parse("{}").RootElement;
        }
        catch (JsonException)
        {
            return JsonDocument.Parse("{}").RootElement;
        }
    }

    private static async Task<bool> IsFormValidAsync(HttpContext context, IAntiforgery antiforgery)
    {
        // ReadFormAsync throws on other content types, so callers may read the form once this
        // method has returned true.
        if (!context.Request.HasFormContentType)
        {
            return false;
        }

        try
        {
            await antiforgery.ValidateRequestAsync(context);
            return true;
        }
        catch (AntiforgeryValidationException)
        {
            return false;
        }
    }

    private static IResult FormRefused() => TypedResults.Problem(
        "The form's antiforgery token is missing or wrong: reload the console and try again.", statusCode: StatusCodes.Status400BadRequest, title: "Bad Request");

    private static IResult Unauthorized(string detail) =>
        TypedResults.Problem(detail, statusCode: StatusCodes.Status401Unauthorized, title: "Unauthorized");

    private static IResult Html(string page) => TypedResults.Content(page, "text/html; charset=utf-8");

    private static void SetHeaders(HttpResponse response)
    {
        response.Headers.CacheControl = "no-store";
        response.Headers.XContentTypeOptions = "nosniff";
        // Nothing loads unless listed: inline styles for the page's style block and column widths,
        // images from this host for the plot, and forms that post back here. A script or outside
        // stylesheet added to ConsolePage stays blocked until this line allows it.
        response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; img-src 'self'; form-action 'self'; frame-ancestors 'none'";
        response.Headers["Referrer-Policy"] = "no-referrer";
    }
}
