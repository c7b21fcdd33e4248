using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Launchpad.Start.Benchmarks;

/// <summary>A built player folder and what was baked into it: the backend address and the build type.</summary>
internal sealed record PlayerBuild(string Folder, string Executable, string BackendAddress, int BuildType)
{
    /// <summary>Reads the player in <paramref name="folder"/>; its launcher must talk to one loopback address.</summary>
    public static PlayerBuild Read(string folder)
    {
        var executable = Path.Combine(folder, "Launchpad.App");
        if (!File.Exists(executable))
        {
            throw new FileNotFoundException($"No player in {folder}: build it first (dotnet build src/Launchpad.App -c Release).", executable);
        }

        var settings = LauncherSettings(Path.Combine(folder, "Game.Launcher.dll"));
        var servers = new[] { "LauncherPlatformServer", "LauncherContentServer", "LauncherLogService" }
            .Select(key => settings.GetValueOrDefault(key, "")).Distinct().ToArray();
        if (servers.Length != 1 || !Uri.TryCreate(servers[0], UriKind.Absolute, out var address) || !address.IsLoopback)
        {
            throw new InvalidOperationException($"The player in {folder} talks to {string.Join(", ", servers)}; the benchmark needs one loopback address for all three servers.");
        }

        var mark = File.ReadAllBytes(Path.Combine(folder, "Resources", "build_mark"));
        return new PlayerBuild(folder, executable, servers[0].TrimEnd('/'), mark[0]);
    }

    /// <summary>Publishes the player as a studio ships it (self-contained for this machine, precompiled) into <paramref name="folder"/>, talking to <paramref name="server"/>.</summary>
    /// <remarks>
    /// The server is a build setting, baked into the launcher: the build runs in a folder of its own under
    /// <paramref name="folder"/>, so the repository's own outputs keep the default address.
    /// </remarks>
    public static async Task<PlayerBuild> PublishAsync(string repository, string folder, Uri server)
    {
        var output = Path.Combine(folder, "published");
        await DotnetCommand.RunAsync(
            "publish", Path.Combine(repository, "src/Launchpad.App"), "-c", "Release", "-r", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier, "--self-contained",
            "-o", output, "--artifacts-path", Path.Combine(folder, "build"), "-p:LauncherServer=" + server.GetLeftPart(UriPartial.Authority));
        return Read(output);
    }

    // The launcher's settings are assembly metadata attributes; read without loading the assembly.
    private static Dictionary<string, string> LauncherSettings(string assembly)
    {
        using var pe = new PEReader(File.OpenRead(assembly));
        var reader = pe.GetMetadataReader();
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var handle in reader.GetAssemblyDefinition().GetCustomAttributes())
        {
            var attribute = reader.GetCustomAttribute(handle);
            if (attribute.Constructor.Kind != HandleKind.MemberReference)
            {
                continue;
            }

            var parent = reader.GetMemberReference((MemberReferenceHandle)attribute.Constructor).Parent;
            if (parent.Kind != HandleKind.TypeReference || reader.GetString(reader.GetTypeReference((TypeReferenceHandle)parent).Name) != "AssemblyMetadataAttribute")
            {
                continue;
            }

            var blob = reader.GetBlobReader(attribute.Value);
            blob.ReadUInt16();
            var key = blob.ReadSerializedString();
            var value = blob.ReadSerializedString();
            if (key is not null)
            {
                settings[key] = value ?? "";
            }
        }

        return settings;
    }
}
