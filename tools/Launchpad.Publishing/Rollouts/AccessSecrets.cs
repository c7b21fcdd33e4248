using System.Security.Cryptography;
using System.Text;

namespace Launchpad.Publishing.Rollouts;

/// <summary>The secrets of access keys and console sessions: 256 random bits, stored only as their SHA-256.</summary>
public static class AccessSecrets
{
    /// <summary>What every access key's secret starts with, so one found in a log or a file can be recognised.</summary>
    public const string KeyPrefix = "lpk_";

    /// <summary>The longest key name.</summary>
    public const int MaxNameLength = 64;

    /// <summary>A new secret: the prefix and 256 random bits in URL-safe base64.</summary>
    public static string NewSecret(string prefix = KeyPrefix) => prefix + Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))
        .TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>The stored form of a secret: its SHA-256 in lower-case hex.</summary>
    public static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    /// <summary>Whether a key name may be used: 1 to 64 letters, digits, '.', '-', '_' or '@'.</summary>
    public static bool IsValidName(string? name) =>
        name is { Length: > 0 and <= MaxNameLength } && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' or '@');
}
