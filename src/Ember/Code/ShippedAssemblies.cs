using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;

namespace Ember.Code;

/// <summary>What the application ships: the assemblies the runtime trusts or has loaded by default, and their friends.</summary>
/// <remarks>
/// Downloaded code must never take one of these names: a second copy of a shipped assembly would capture the game's
/// references to it, and a friend's name would open the shipped assembly's internals to the download.
/// </remarks>
internal static class ShippedAssemblies
{
    private const string FriendAttributeNamespace = "System.Runtime.CompilerServices";
    private const string FriendAttributeName = nameof(InternalsVisibleToAttribute);

    private static readonly Lazy<string[]> s_trustedPaths = new(ListTrustedPaths);
    private static readonly Lazy<HashSet<string>> s_trusted = new(() =>
        new HashSet<string>(s_trustedPaths.Value.Select(Path.GetFileNameWithoutExtension).OfType<string>(), StringComparer.OrdinalIgnoreCase));

    // Friends of every trusted file, read from metadata once, so assemblies not loaded yet count as well.
    private static readonly Lazy<Dictionary<string, string>> s_trustedFriends = new(ReadTrustedFriends);

    /// <summary>Reads the trusted files' names and friends on a spare core, so the first check does not wait for it.</summary>
    /// <remarks>A check made before the reading ends waits for it; the reading is done once per process.</remarks>
    public static void Prepare()
    {
        if (s_trustedFriends.IsValueCreated)
        {
            return;
        }

        _ = Task.Run(() =>
        {
            _ = s_trusted.Value;
            _ = s_trustedFriends.Value;
        });
    }

    /// <summary>Whether an assembly of simple name <paramref name="name"/> ships with the application.</summary>
    public static bool IsShipped(string name) =>
        s_trusted.Value.Contains(name)
        || AssemblyLoadContext.Default.Assemblies.Any(a => string.Equals(a.GetName().Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>The shipped assembly that names <paramref name="name"/> as a friend, or null when none does.</summary>
    public static string? FriendOf(string name)
    {
        if (s_trustedFriends.Value.TryGetValue(name, out var owner))
        {
            return owner;
        }

        foreach (var assembly in AssemblyLoadContext.Default.Assemblies)
        {
            foreach (var friend in assembly.GetCustomAttributes<InternalsVisibleToAttribute>())
            {
                if (string.Equals(SimpleName(friend.AssemblyName), name, StringComparison.OrdinalIgnoreCase))
                {
                    return assembly.GetName().Name;
                }
            }
        }

        return null;
    }

    private static string[] ListTrustedPaths() =>
        AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") is string list
            ? list.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            : [];

    private static Dictionary<string, string> ReadTrustedFriends()
    {
        var friends = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var path in s_trustedPaths.Value)
        {
            try
            {
                using var file = File.OpenRead(path);
                using var pe = new PEReader(file);
                if (!pe.HasMetadata)
                {
                    continue;
                }

                var reader = pe.GetMetadataReader();
                if (!reader.IsAssembly)
                {
                    continue;
                }

                var owner = reader.GetString(reader.GetAssemblyDefinition().Name);
                foreach (var friend in FriendsIn(reader))
                {
                    friends.TryAdd(friend, owner);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or BadImageFormatException or InvalidOperationException)
            {
                // A native library or an unreadable file among the trusted ones names no friends.
            }
        }

        return friends;
    }

    private static IEnumerable<string> FriendsIn(MetadataReader reader)
    {
        foreach (var handle in reader.GetAssemblyDefinition().GetCustomAttributes())
        {
            var attribute = reader.GetCustomAttribute(handle);
            if (!IsFriendAttribute(reader, attribute.Constructor))
            {
                continue;
            }

            var value = reader.GetBlobReader(attribute.Value);
            if (value.Length < 2 || value.ReadUInt16() != 1)
            {
                continue;
            }

            var friend = SimpleName(value.ReadSerializedString());
            if (friend is not null)
            {
                yield return friend;
            }
        }
    }

    private static bool IsFriendAttribute(MetadataReader reader, EntityHandle constructor)
    {
        EntityHandle type;
        if (constructor.Kind == HandleKind.MemberReference)
        {
            type = reader.GetMemberReference((MemberReferenceHandle)constructor).Parent;
        }
        else if (constructor.Kind == HandleKind.MethodDefinition)
        {
            type = reader.GetMethodDefinition((MethodDefinitionHandle)constructor).GetDeclaringType();
        }
        else
        {
            return false;
        }

        return type.Kind switch
        {
            HandleKind.TypeReference => reader.GetTypeReference((TypeReferenceHandle)type) is var t
                && reader.StringComparer.Equals(t.Name, FriendAttributeName) && reader.StringComparer.Equals(t.Namespace, FriendAttributeNamespace),
            HandleKind.TypeDefinition => reader.GetTypeDefinition((TypeDefinitionHandle)type) is var d
                && reader.StringComparer.Equals(d.Name, FriendAttributeName) && reader.StringComparer.Equals(d.Namespace, FriendAttributeNamespace),
            _ => false,
        };
    }

    // A friend is named as "Name" or "Name, PublicKey=..."; only the simple name matters here.
    private static string? SimpleName(string? friend)
    {
        if (string.IsNullOrWhiteSpace(friend))
        {
            return null;
        }

        var comma = friend.IndexOf(',', StringComparison.Ordinal);
        var name = (comma < 0 ? friend : friend[..comma]).Trim();
        return name.Length == 0 ? null : name;
    }
}
