/*
 * Records which patches exist between package versions and lists them, optionally only those
 * leading to given target hashes. AddPatches writes a batch through Write as one transaction, and
 * ListPatches reads on a connection of its own. Both use the _hasSchema state: a store without a
 * schema lists nothing and refuses to add.
 */
using System.Globalization;
using Launchpad.Publishing.Releases;

namespace Launchpad.Publishing.Storage;

/// <summary>The patches table: which patches the content folder holds, so the backend can name them without listing files.</summary>
internal abstract partial class SqlBackendStore
{
    public void AddPatches(IReadOnlyList<PackagePatch> patches, DateTimeOffset madeAt)
    {
        // Returns before RequireSchema, so an empty batch does not throw even on a store without a
        // schema.
        if (patches.Count == 0)
        {
            return;
        }

        RequireSchema().Write(
            (connection, transaction) =>
            {
                using var insert = Command(connection, transaction, """
                    INSERT INTO patches (package, from_hash, to_hash, length, made_at)
                    VALUES (@package, @fromHash, @toHash, @length, @madeAt)
                    ON CONFLICT DO NOTHING
                    """);
                // The loop below sets values by index, so the order of these names must match
                // indexes 0 to 4.
                foreach (var name in new[] { "@package", "@fromHash", "@toHash", "@length", "@madeAt" })
                {
                    Add(insert, name, DBNull.Value);
                }

                foreach (var patch in patches)
                {
                    insert.Parameters[0].Value = patch.Package;
                    insert.Parameters[1].Value = patch.FromHash;
                    insert.Parameters[2].Value = patch.ToHash;
                    insert.Parameters[3].Value = patch.Length;
                    insert.Parameters[4].Value = TimeValue(madeAt);
                    insert.ExecuteNonQuery();
                }

                return true;
            },
            slot: null);
    }

    public IReadOnlyList<PackagePatch> ListPatches(IReadOnlyCollection<string>? toHashes)
    {
        // Null asks for all patches, an empty collection for none; the latter would otherwise
        // build an empty IN list.
        if (!_hasSchema || toHashes is { Count: 0 })
        {
            return [];
        }

        using var connection = OpenConnection();
        var targets = toHashes?.Select((_, i) => "@to" + i.ToString(CultureInfo.InvariantCulture)).ToList();
        using var command = Command(connection, null, $"""
            SELECT package, from_hash, to_hash, length FROM patches
            {(targets is null ? "" : $"WHERE to_hash IN ({string.Join(", ", targets)})")}
            ORDER BY package, to_hash, from_hash
            """);
        foreach (var (name, hash) in (targets ?? []).Zip(toHashes ?? []))
        {
            Add(command, name, hash);
        }

        using var reader = command.ExecuteReader();
        var patches = new List<PackagePatch>();
        while (reader.Read())
        {
            patches.Add(new PackagePatch(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3)));
        }

        return patches;
    }
}
