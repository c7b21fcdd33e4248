using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Launchpad.Trust;

/// <summary>Where an install stands in its slot's staged rollouts: 0 to 9999, computed alike by the backend that serves and the device that checks.</summary>
/// <remarks>
/// An install whose bucket is below a release's share gets it, so as the share grows the installs that had it keep it.
/// The bucket is the first four bytes of the SHA-256 of "buildType/appVersion", a line feed and the install id
/// (UTF-8), big-endian, modulo 10000; the version is the release's slot's, "*" for a release for any version.
/// </remarks>
public static class InstallBucket
{
    /// <summary>The number of buckets: one per hundredth of a percent, as a share counts them.</summary>
    public const int Count = ReleaseStatement.WholeRollout;

    /// <summary>The bucket of <paramref name="installId"/> in the slot of <paramref name="buildType"/> and <paramref name="appVersion"/>.</summary>
    public static int Of(int buildType, string appVersion, string installId)
    {
        ArgumentNullException.ThrowIfNull(appVersion);
        ArgumentNullException.ThrowIfNull(installId);
        var text = string.Create(CultureInfo.InvariantCulture, $"{buildType}/{appVersion}\n{installId}");
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(Encoding.UTF8.GetBytes(text), hash);
        return (int)(BinaryPrimitives.ReadUInt32BigEndian(hash) % Count);
    }
}
