using System.Globalization;
using Ember.Web;
using Launchpad.Trust;

namespace Game.Launcher;

public sealed partial class GameLauncher
{
    /// <summary>The preference with the serial of the newest revocation list this device has taken.</summary>
    internal const string RevocationSerialKey = "LaunchpadTrust.RevocationSerial";

    /// <summary>The prefix of the preferences with the highest release id started, one per slot the device asks for.</summary>
    internal const string StartedReleasePrefix = "LaunchpadTrust.StartedRelease.";

    // The answer the version query took under the root key; its release id becomes the floor once the game is entered.
    private VerifiedAnswer? _verified;
    private string? _verifiedSlot;

    /// <summary>Puts a new nonce on the version query when the build has a root key; null (and nothing sent) without one.</summary>
    private VersionRequest? AskFresh(WebRequest request, KeyValuePair<string, string>[] fields)
    {
        if (Options.RootKey.Length == 0)
        {
            return null;
        }

        var asked = new VersionRequest(fields[0].Value, fields[1].Value, fields[2].Value, TrustHeaders.NewNonce());
        request.SetHeader(TrustHeaders.Nonce, asked.Nonce);
        return asked;
    }

    /// <summary>Takes the answer only when the root key stands behind it for this very query; keeps the revocation serial it carried.</summary>
    /// <exception cref="InvalidDataException">A check failed; the message names which.</exception>
    private VerifiedAnswer? VerifyUnderRoot(VersionRequest? asked, WebRequest request)
    {
        if (asked is null)
        {
            return null;
        }

        // The most likely cause by far, so it gets words of its own rather than a missing header's.
        if (string.IsNullOrEmpty(request.Header(TrustHeaders.Statement)))
        {
            throw new InvalidDataException(
                $"The version answer carries no release statement ({TrustHeaders.Statement}): the release was published without a release key, "
                + "or the backend has no freshness key; this build takes only releases its publisher signed (launchpad-pack publish --release-key).");
        }

        var slot = SlotKey(asked);
        // The install id the query sent, so a staged statement's share holds the backend to what the publisher signed.
        var device = new DeviceTrust(ReadNumber(StartedReleasePrefix + slot), ReadNumber(RevocationSerialKey), Engine.App.IsEditor ? null : InstallId());
        var verified = AnswerVerifier.Verify(Options.RootKey, asked, request.Bytes, request.Header, Time.GetUtcNow(), device);
        if (verified.RevocationSerial > device.RevocationSerial)
        {
            Engine.Preferences.SetText(RevocationSerialKey, verified.RevocationSerial.ToString(CultureInfo.InvariantCulture));
        }

        _verified = verified;
        _verifiedSlot = slot;
        return verified;
    }

    /// <summary>The packages to load are the statement's, whatever else the body says.</summary>
    private void TakeStatement(VerifiedAnswer? verified)
    {
        if (verified is not null)
        {
            _asmCore = verified.Statement.AsmCore;
            _asmMain = verified.Statement.AsmMain;
            _asmMetas = verified.Statement.AsmMetas;
        }
    }

    /// <summary>Raises the slot's release floor to the release just entered; a release that failed to start leaves it where it was.</summary>
    private void KeepStartedRelease()
    {
        if (_verified is not { } verified || _verifiedSlot is null)
        {
            return;
        }

        var key = StartedReleasePrefix + _verifiedSlot;
        if (verified.Statement.ReleaseId > ReadNumber(key))
        {
            Engine.Preferences.SetText(key, verified.Statement.ReleaseId.ToString(CultureInfo.InvariantCulture));
        }
    }

    private static string SlotKey(VersionRequest asked) => $"{asked.BuildType}.{asked.GameVersion}.{asked.IsPre}";

    // A value that is no number counts as none: the floor only ever protects, and a damaged one must not stop every start.
    private long ReadNumber(string key) =>
        long.TryParse(Engine.Preferences.GetText(key, "0"), NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : 0;
}
