using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Launchpad.DevServer.Reports;

/// <summary>Who may read the report pages, which show player identifiers.</summary>
/// <remarks>
/// Without an admin token only loopback clients are answered, and not requests forwarded by a proxy that the
/// backend does not trust (see the TrustedProxies setting). With one, every client must present it,
/// as a bearer token or as the password of HTTP basic authentication (so a browser can ask for it).
/// </remarks>
internal sealed class ReportAccess
{
    public const string Realm = "Launchpad reports";

    private readonly byte[]? _tokenHash;

    public ReportAccess(string? adminToken)
    {
        _tokenHash = string.IsNullOrEmpty(adminToken) ? null : SHA256.HashData(Encoding.UTF8.GetBytes(adminToken));
    }

    public bool RequiresToken => _tokenHash is not null;

    /// <summary>Null when the request may read reports, else the answer that refuses it.</summary>
    public IResult? Check(HttpContext context)
    {
        if (_tokenHash is null)
        {
            // Behind a proxy every request comes from loopback; one that still carries a forwarded address (no trusted
            // proxy took it) came from somewhere else.
            var client = context.Connection.RemoteIpAddress;
            return client is not null && IPAddress.IsLoopback(client) && !context.Request.Headers.ContainsKey("X-Forwarded-For")
                ? null
                : TypedResults.Problem(
                    "The report pages answer only loopback clients unless the backend has an admin token.",
                    statusCode: StatusCodes.Status403Forbidden,
                    title: "Forbidden");
        }

        if (PresentedToken(context.Request.Headers.Authorization.ToString()) is { } presented
            && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(presented)), _tokenHash))
        {
            return null;
        }

        context.Response.Headers.WWWAuthenticate = $"Basic realm=\"{Realm}\", charset=\"UTF-8\"";
        return TypedResults.Problem("The report pages need the admin token.", statusCode: StatusCodes.Status401Unauthorized, title: "Unauthorized");
    }

    private static string? PresentedToken(string authorization)
    {
        const string Bearer = "Bearer ";
        const string Basic = "Basic ";
        if (authorization.StartsWith(Bearer, StringComparison.OrdinalIgnoreCase))
        {
            return authorization[Bearer.Length..].Trim();
        }

        if (authorization.StartsWith(Basic, StringComparison.OrdinalIgnoreCase))
        {
            try
            {
                var pair = Encoding.UTF8.GetString(Convert.FromBase64String(authorization[Basic.Length..].Trim()));
                var colon = pair.IndexOf(':', StringComparison.Ordinal);
                return colon < 0 ? null : pair[(colon + 1)..];
            }
            catch (FormatException)
            {
                return null;
            }
        }

        return null;
    }
}
