using System.Globalization;
using System.Security.Cryptography;

namespace Launchpad.Trust;

/// <summary>The two headers of a freshness signature.</summary>
/// <param name="Freshness">The value of <see cref="TrustHeaders.Freshness"/>.</param>
/// <param name="Expires">The value of <see cref="TrustHeaders.Expires"/>.</param>
public sealed record FreshnessHeaders(string Freshness, string Expires);

/// <summary>The freshness signature: the backend's word that an answer is for this very query and not old.</summary>
/// <remarks>
/// It covers the request's three fields and nonce, the expiry, the digest of the release statement and the exact
/// bytes of the body, so an answer cannot be replayed for another query, moved to another statement, or changed.
/// </remarks>
public static class FreshAnswer
{
    private const string Purpose = "Launchpad fresh answer v1";

    /// <summary>Signs the answer <paramref name="body"/> to <paramref name="request"/> with the freshness key, for the statement <paramref name="statement"/>, until <paramref name="expires"/>.</summary>
    /// <exception cref="ArgumentException">The nonce has no nonce's form.</exception>
    /// <exception cref="InvalidDataException"><paramref name="statement"/> is not a signed document.</exception>
    public static FreshnessHeaders Sign(ECDsa freshnessKey, VersionRequest request, DateTimeOffset expires, string statement, ReadOnlySpan<byte> body)
    {
        ArgumentNullException.ThrowIfNull(freshnessKey);
        ArgumentNullException.ThrowIfNull(request);
        if (!TrustHeaders.IsNonce(request.Nonce))
        {
            throw new ArgumentException("The request's nonce has no nonce's form.", nameof(request));
        }

        var seconds = expires.ToUnixTimeSeconds();
        var signature = TrustKey.Sign(freshnessKey, Message(request, seconds, ReleaseStatement.DigestOf(statement), body));
        return new FreshnessHeaders(Convert.ToBase64String(signature), seconds.ToString(CultureInfo.InvariantCulture));
    }

    internal static bool Holds(ECDsa freshnessKey, VersionRequest request, long expires, ReadOnlySpan<byte> statementDigest, ReadOnlySpan<byte> body, byte[] signature) =>
        TrustKey.Holds(freshnessKey, Message(request, expires, statementDigest, body), signature);

    private static byte[] Message(VersionRequest request, long expires, ReadOnlySpan<byte> statementDigest, ReadOnlySpan<byte> body) =>
        new CanonicalWriter(Purpose)
            .Text(request.BuildType)
            .Text(request.GameVersion)
            .Text(request.IsPre)
            .Text(request.Nonce)
            .Number(expires)
            .Bytes(statementDigest)
            .Bytes(body)
            .ToArray();
}
