using System.Security.Cryptography;

namespace Launchpad.Trust;

/// <summary>The root's list of keys it no longer stands behind, numbered so that an older list never replaces a newer one.</summary>
/// <remarks>Each list holds every key revoked so far: a newer list replaces an older one whole.</remarks>
public sealed class RevocationList
{
    private const string Purpose = "Launchpad revocation list v1";

    /// <summary>Describes a list for the root to sign.</summary>
    /// <param name="serial">The list's number, 1 for the first; each new list counts one up.</param>
    /// <param name="issued">When it was made.</param>
    /// <param name="keyIds">The revoked key ids (<see cref="TrustKey.IdOf(string)"/>); kept sorted and without repeats.</param>
    /// <param name="issuerKeyId">The key id of the root that signs it.</param>
    /// <exception cref="ArgumentException">The serial is below 1, or a key id is no key id.</exception>
    public RevocationList(long serial, DateTimeOffset issued, IEnumerable<string> keyIds, string issuerKeyId)
    {
        ArgumentNullException.ThrowIfNull(keyIds);
        ArgumentException.ThrowIfNullOrWhiteSpace(issuerKeyId);
        ArgumentOutOfRangeException.ThrowIfLessThan(serial, 1);
        KeyIds = keyIds.Select(id => id.Trim().ToLowerInvariant()).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToArray();
        if (KeyIds.FirstOrDefault(id => !IsKeyId(id)) is { } bad)
        {
            throw new ArgumentException($"'{bad}' is no key id (32 hexadecimal digits).", nameof(keyIds));
        }

        Serial = serial;
        Issued = DateTimeOffset.FromUnixTimeSeconds(issued.ToUnixTimeSeconds());
        IssuerKeyId = issuerKeyId;
    }

    /// <summary>The list's number: a device that has seen a list takes none with a lower one.</summary>
    public long Serial { get; }

    /// <summary>When the list was made.</summary>
    public DateTimeOffset Issued { get; }

    /// <summary>The revoked key ids, sorted.</summary>
    public IReadOnlyList<string> KeyIds { get; }

    /// <summary>The key id of the root that signed the list.</summary>
    public string IssuerKeyId { get; }

    /// <summary>Whether the key <paramref name="keyId"/> is revoked.</summary>
    public bool IsRevoked(string keyId) => KeyIds.Contains(keyId, StringComparer.Ordinal);

    /// <summary>The list that follows <paramref name="previous"/> (or the first one): one serial up, with <paramref name="keyIds"/> added.</summary>
    public static RevocationList Next(RevocationList? previous, IEnumerable<string> keyIds, DateTimeOffset issued, string issuerKeyId) =>
        new((previous?.Serial ?? 0) + 1, issued, (previous?.KeyIds ?? []).Concat(keyIds), issuerKeyId);

    /// <summary>Whether <paramref name="text"/> has a key id's form: 32 lowercase hexadecimal digits.</summary>
    public static bool IsKeyId(string text) => text is { Length: 32 } && text.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');

    /// <summary>The list signed by <paramref name="rootKey"/>, in its travelling form.</summary>
    /// <exception cref="ArgumentException"><paramref name="rootKey"/> is not the root named by <see cref="IssuerKeyId"/>.</exception>
    public string Sign(ECDsa rootKey)
    {
        ArgumentNullException.ThrowIfNull(rootKey);
        if (TrustKey.IdOf(rootKey) != IssuerKeyId)
        {
            throw new ArgumentException($"The key given is not the root {IssuerKeyId} this list names.", nameof(rootKey));
        }

        var writer = new CanonicalWriter(Purpose).Number(Serial).Time(Issued).Text(IssuerKeyId).Number(KeyIds.Count);
        foreach (var id in KeyIds)
        {
            writer.Text(id);
        }

        var text = SignedDocument.Seal(writer.ToArray(), rootKey);
        return text.Length <= TrustHeaders.MaxRevocationsLength ? text
            : throw new ArgumentException($"{KeyIds.Count} revoked keys make a list of {text.Length} characters, more than the {TrustHeaders.MaxRevocationsLength} an answer may carry.");
    }

    /// <summary>Reads a list and checks that <paramref name="rootKey"/> signed it.</summary>
    /// <exception cref="InvalidDataException">It is too long, damaged, or not signed by the root.</exception>
    public static RevocationList Open(string text, ECDsa rootKey)
    {
        ArgumentNullException.ThrowIfNull(rootKey);
        const string What = "revocation list";
        var document = SignedDocument.Parse(text, TrustHeaders.MaxRevocationsLength, What);
        if (!document.IsSignedBy(rootKey))
        {
            throw new InvalidDataException("The revocation list is not signed by this application's root key; it is refused.");
        }

        var reader = new CanonicalReader(document.Content, Purpose, What);
        var serial = reader.Number();
        var issued = reader.Time();
        var issuer = reader.Text();
        var count = reader.Number();
        var ids = new List<string>();
        for (var i = 0; i < count && i <= TrustHeaders.MaxRevocationsLength; i++)
        {
            ids.Add(reader.Text());
        }

        reader.End();
        if (serial < 1 || issuer != TrustKey.IdOf(rootKey) || !ids.All(IsKeyId))
        {
            throw new InvalidDataException("The revocation list is damaged: its serial, issuer or key ids do not hold together.");
        }

        return new RevocationList(serial, issued, ids, issuer);
    }
}
