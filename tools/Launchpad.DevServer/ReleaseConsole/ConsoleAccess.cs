using System.Net;
using Launchpad.Publishing.Rollouts;
using Launchpad.Publishing.Storage;
using Microsoft.AspNetCore.Antiforgery;

namespace Launchpad.DevServer.ReleaseConsole;

/// <summary>Who may use the release console: the Host names it answers under, access keys as bearer tokens, and cookie sessions.</summary>
/// <remarks>
/// A key's secret is compared by its SHA-256, the only form the database holds. A session is a fresh 256-bit token in
/// an HttpOnly, SameSite=Strict cookie (Secure over HTTPS), stored hashed with the key's name, so every instance of
/// a fleet knows it and revoking the key ends it. Forms also carry an antiforgery token.
/// </remarks>
internal sealed class ConsoleAccess
{
    public const string SessionCookie = "launchpad-console";

    public const string AntiforgeryCookie = "launchpad-console-form";

    public static readonly TimeSpan SessionLifetime = TimeSpan.FromHours(8);

    private static readonly string[] s_loopbackNames = ["localhost", "127.0.0.1", "[::1]", "::1"];

    private readonly HashSet<string> _hosts;
    private readonly TimeProvider _time;

    public ConsoleAccess(IEnumerable<string> allowedHosts, TimeProvider time)
    {
        _hosts = new HashSet<string>(
            s_loopbackNames.Concat(allowedHosts.SelectMany(h => h.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))),
            StringComparer.OrdinalIgnoreCase);
        _time = time;
    }

    /// <summary>The paths whose Host must be one of the backend's names: every page and the console's API.</summary>
    public static bool IsPage(PathString path) =>
        path.StartsWithSegments("/console") || path.StartsWithSegments("/reports") || path.StartsWithSegments("/reports.json")
        || path.StartsWithSegments("/releases");

    public bool IsAllowedHost(HttpContext context) => context.Request.Host.HasValue && _hosts.Contains(context.Request.Host.Host);

    /// <summary>The name of the valid key given as a bearer token, or null.</summary>
    public static string? KeyOfBearer(HttpContext context, IBackendStore store)
    {
        const string Bearer = "Bearer ";
        var header = context.Request.Headers.Authorization.ToString();
        return header.StartsWith(Bearer, StringComparison.OrdinalIgnoreCase) && header[Bearer.Length..].Trim() is { Length: > 0 } secret
            ? store.FindAccessKey(AccessSecrets.Hash(secret))
            : null;
    }

    /// <summary>The key name of the request's session, or null.</summary>
    public string? KeyOfSession(HttpContext context, IBackendStore store) =>
        context.Request.Cookies[SessionCookie] is { Length: > 0 } token ? store.FindSession(AccessSecrets.Hash(token), _time.GetUtcNow()) : null;

    /// <summary>Starts a session for a key and sets its cookie.</summary>
    public void StartSession(HttpContext context, IBackendStore store, string keyName)
    {
        var token = AccessSecrets.NewSecret("lps_");
        var expires = _time.GetUtcNow() + SessionLifetime;
        store.AddSession(AccessSecrets.Hash(token), keyName, expires);
        context.Response.Cookies.Append(SessionCookie, token, CookieOptions(context, expires));
    }

    /// <summary>Ends the request's session and clears its cookie.</summary>
    public void EndSession(HttpContext context, IBackendStore store)
    {
        if (context.Request.Cookies[SessionCookie] is { Length: > 0 } token)
        {
            store.RemoveSession(AccessSecrets.Hash(token), _time.GetUtcNow());
        }

        context.Response.Cookies.Delete(SessionCookie, CookieOptions(context, null));
    }

    public static void ConfigureAntiforgery(AntiforgeryOptions options)
    {
        options.Cookie.Name = AntiforgeryCookie;
        options.Cookie.HttpOnly = true;
        options.Cookie.SameSite = SameSiteMode.Strict;
        options.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
        options.Cookie.Path = "/console";
        options.FormFieldName = "csrf";
    }

    private static CookieOptions CookieOptions(HttpContext context, DateTimeOffset? expires) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Strict,
        Secure = context.Request.IsHttps,
        Path = "/console",
        Expires = expires,
        IsEssential = true,
    };

    /// <summary>Refuses a page asked for under a Host that is not one of the backend's names, before anything else sees it.</summary>
    public IResult? CheckHost(HttpContext context) => IsAllowedHost(context)
        ? null
        : TypedResults.Problem(
            $"The Host '{context.Request.Host.Host}' is not one of this backend's names; add it to the AllowedHosts setting to serve pages under it.",
            statusCode: (int)HttpStatusCode.BadRequest,
            title: "Bad Request");
}

/// <summary>Puts the Host check in front of every page.</summary>
internal static class ConsoleHostsMiddleware
{
    public static void UseConsoleHosts(this IApplicationBuilder app, ConsoleAccess access) =>
        app.Use(async (context, next) =>
        {
            if (ConsoleAccess.IsPage(context.Request.Path) && access.CheckHost(context) is { } refused)
            {
                await refused.ExecuteAsync(context);
                return;
            }

            await next(context);
        });
}
