using Launchpad.Contract;

namespace Game.Launcher;

/// <summary>What a package is made of, once unpacked.</summary>
internal enum PackageKind
{
    /// <summary>A code package: an assembly image with its symbols, loaded into the game's context.</summary>
    CodeImage,

    /// <summary>The metadata bundle: one metadata image per shipped assembly, registered with the runtime.</summary>
    MetadataBundle,
}

/// <summary>One package as the launcher keeps it: its name, the hash it must have, its sandbox copy, its source and its bound.</summary>
/// <remarks>
/// The log lines, the progress and the error texts of its cache steps follow from its kind, so the code packages and
/// the metadata bundle go through the same <see cref="SandboxCache"/>.
/// </remarks>
internal sealed partial record PackageSpec
{
    private PackageSpec(PackageKind kind, string name, string hash, string cachePath, string versionsPattern, string source, long maxBytes)
    {
        Kind = kind;
        Name = name;
        Hash = hash;
        CachePath = cachePath;
        VersionsPattern = versionsPattern;
        Source = source;
        MaxBytes = maxBytes;
    }

    /// <summary>What the package holds.</summary>
    public PackageKind Kind { get; }

    /// <summary>The package's name ("Game.Core"); for the metadata bundle, its file name.</summary>
    public string Name { get; }

    /// <summary>The SHA-256 it must have, lower-case hex, as the version answer names it; it also names the sandbox copy.</summary>
    public string Hash { get; }

    /// <summary>The sandbox copy.</summary>
    public string CachePath { get; }

    /// <summary>Where a download of it is written as it arrives, and stays when it is cut off, for the next attempt to resume.</summary>
    public string PartialPath => CachePath + ".partial";

    /// <summary>The file pattern of every cached version of the same package.</summary>
    public string VersionsPattern { get; }

    /// <summary>Where a fresh copy comes from: the content server's address, or the packaged bundle.</summary>
    public string Source { get; }

    /// <summary>The most bytes a fresh copy may have.</summary>
    public long MaxBytes { get; }

    /// <summary>The code package <paramref name="name"/> of <paramref name="hash"/>, cached in <paramref name="sandbox"/> and served by <paramref name="contentServer"/>.</summary>
    /// <exception cref="ArgumentException">The name or the hash could leave the sandbox or change the address.</exception>
    public static PackageSpec CodePackage(string name, string? hash, string sandbox, string contentServer, long maxBytes)
    {
        hash ??= "";
        GameLauncher.CheckName("package name", name);
        GameLauncher.CheckName($"hash of {name}", hash, allowEmpty: true);
        return new PackageSpec(
            PackageKind.CodeImage,
            name,
            hash,
            sandbox + "/" + ContentFiles.PackageFileName(name, hash),
            ContentFiles.PackageFilePattern(name),
            contentServer + ContentFiles.ContentPath(Uri.EscapeDataString(name), Uri.EscapeDataString(hash)),
            maxBytes);
    }

    /// <summary>The sandbox copy, named by <paramref name="hash"/>, of the bundle packaged at <paramref name="packaged"/>.</summary>
    /// <exception cref="ArgumentException">The hash could leave the sandbox.</exception>
    public static PackageSpec MetadataBundle(string? hash, string sandbox, string packaged, long maxBytes)
    {
        hash ??= "";
        GameLauncher.CheckName("metadata hash", hash, allowEmpty: true);
        return new PackageSpec(
            PackageKind.MetadataBundle,
            ContentFiles.MetadataBundle,
            hash,
            sandbox + "/" + ContentFiles.MetadataCacheFileName(hash),
            ContentFiles.MetadataCachePattern,
            packaged,
            maxBytes);
    }

    /// <summary>The tag of its log lines.</summary>
    public string Tag => Kind == PackageKind.CodeImage ? "[LoadAssemblyAsync]" : "[LoadMetadata]";

    /// <summary>The log line when the sandbox copy is taken.</summary>
    public string CachedLine => Kind == PackageKind.CodeImage ? Tag + " path: " + CachePath : Tag + " " + CachePath;

    /// <summary>The log line when a fresh copy is fetched.</summary>
    public string FetchLine => Kind == PackageKind.CodeImage ? Tag + " url: " + Source : Tag + " " + Source;

    /// <summary>The progress reported when the sandbox copy is taken, or null.</summary>
    public LaunchProgress? CachedProgress => Kind == PackageKind.CodeImage ? new LaunchProgress(LaunchStep.Package) { Package = Name } : null;

    /// <summary>The progress reported when a fresh copy is fetched, or null.</summary>
    public LaunchProgress? FetchProgress => Kind == PackageKind.CodeImage ? new LaunchProgress(LaunchStep.Package) { Package = Name, Download = true } : null;

    /// <summary>What a refused fresh copy is called in its error.</summary>
    public string Fetched => Kind == PackageKind.CodeImage ? $"The download of {Name} from {Source}" : $"The metadata bundle {Source}";

    /// <summary>How a copy is made again.</summary>
    public string AgainWord => Kind == PackageKind.CodeImage ? "downloaded" : "copied";

    /// <summary>What a fresh copy is.</summary>
    public string FreshWord => Kind == PackageKind.CodeImage ? "download" : "copy";
}
