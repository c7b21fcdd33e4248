namespace Launchpad.Trust;

/// <summary>The names of the headers that carry trust with a version query and its answer, and their bounds.</summary>
/// <remarks>
/// Every value is plain ASCII. A signed document (certificate, revocation list, release statement) travels as the
/// base64 of its content, a dot, and the base64 of its 64-byte ECDSA P-256 signature.
/// </remarks>
public static class TrustHeaders
{
    /// <summary>The request header with the launcher's nonce for this query.</summary>
    public const string Nonce = "X-Launchpad-Nonce";

    /// <summary>The answer header with the root's certificate of the release key that signed the statement.</summary>
    public const string ReleaseCertificate = "X-Launchpad-Release-Certificate";

    /// <summary>The answer header with the root's certificate of the freshness key that signed the answer.</summary>
    public const string FreshnessCertificate = "X-Launchpad-Freshness-Certificate";

    /// <summary>The answer header with the root's newest revocation list; absent while the root has revoked nothing.</summary>
    public const string Revocations = "X-Launchpad-Revocations";

    /// <summary>The answer header with the release statement, signed by the release key.</summary>
    public const string Statement = "X-Launchpad-Release-Statement";

    /// <summary>The answer header with the freshness signature (base64 of 64 bytes).</summary>
    public const string Freshness = "X-Launchpad-Freshness";

    /// <summary>The answer header with the answer's expiry, in seconds since 1970-01-01 UTC.</summary>
    public const string Expires = "X-Launchpad-Expires";

    /// <summary>The longest certificate header taken.</summary>
    public const int MaxCertificateLength = 1024;

    /// <summary>The longest release statement header taken.</summary>
    public const int MaxStatementLength = 2048;

    /// <summary>The longest revocation list header taken (about 80 revoked keys).</summary>
    public const int MaxRevocationsLength = 4096;

    /// <summary>The length of the freshness header: the base64 of a 64-byte signature.</summary>
    public const int FreshnessLength = 88;

    /// <summary>The longest expiry header taken.</summary>
    public const int MaxExpiresLength = 19;

    /// <summary>The shortest nonce taken.</summary>
    public const int MinNonceLength = 16;

    /// <summary>The longest nonce taken.</summary>
    public const int MaxNonceLength = 128;

    /// <summary>Whether <paramref name="nonce"/> has a nonce's form: 16 to 128 characters of base64url (letters, digits, '-' and '_').</summary>
    public static bool IsNonce(string? nonce) =>
        nonce is { Length: >= MinNonceLength and <= MaxNonceLength } && nonce.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>A new random nonce for one query: 32 random bytes, base64url without padding.</summary>
    public static string NewNonce() =>
        Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
