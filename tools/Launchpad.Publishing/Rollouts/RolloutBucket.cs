using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Launchpad.Publishing.Rollouts;

/// <summary>The stable place of an install in a slot's rollouts: 0 to 9999, the same on every instance and for every release of the slot.</summary>
/// <remarks>An install whose bucket is below a release's share gets it, so as the share grows the installs that had it keep it.</remarks>
public static class RolloutBucket
{
    /// <summary>The number of buckets: one per hundredth of a percent.</summary>
    public const int Count = ReleaseRollout.Everyone;

    /// <summary>The longest install id that counts; longer ones are taken as no id.</summary>
    public const int MaxInstallIdLength = 128;

    /// <summary>The bucket of <paramref name="installId"/> in the slot of <paramref name="buildType"/> and <paramref name="appVersion"/>.</summary>
    /// <remarks>The device computes the same (<see cref="Launchpad.Trust.InstallBucket"/>) to hold the backend to a release statement's share.</remarks>
    public static int Of(int buildType, string appVersion, string installId) => Launchpad.Trust.InstallBucket.Of(buildType, appVersion, installId);

    /// <summary>Whether an install id from a device may be used: 1 to 128 visible ASCII characters.</summary>
    public static bool IsValidInstallId(string? installId) =>
        installId is { Length: > 0 and <= MaxInstallIdLength } && installId.All(c => c is > ' ' and < (char)0x7f);

    /// <summary>What the store keeps of an install id: a hash, so the database never holds the id itself.</summary>
    public static string StoredForm(string installId) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(installId)).AsSpan(0, 16));

    /// <summary>Reads a share given as a percent ("10", "0.5", "100"), into hundredths of a percent.</summary>
    public static bool TryParseShare(string? text, out int share)
    {
        share = 0;
        if (text is null || !decimal.TryParse(text.TrimEnd('%'), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var percent)
            || percent <= 0 || percent > 100 || decimal.Round(percent, 2) != percent)
        {
            return false;
        }

        share = (int)(percent * 100);
        return true;
    }

    /// <summary>A share as a percent text: "10 %", "0.5 %".</summary>
    public static string FormatShare(int share) => (share / 100m).ToString("0.##", CultureInfo.InvariantCulture) + " %";
}
