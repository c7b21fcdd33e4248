using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace Ember.Code;

/// <summary>How closely a metadata image matches the shipped assembly it is registered for.</summary>
public enum MetadataMode
{
    /// <summary>The image is the very assembly the application was built with.</summary>
    Consistent = 0,

    /// <summary>The image is a superset of the shipped assembly.</summary>
    Superset = 1,
}

/// <summary>The outcome of registering a metadata image; the numbers are part of the contract.</summary>
public enum MetadataResult
{
    /// <summary>Registered.</summary>
    Ok = 0,

    /// <summary>The bytes are not a valid assembly image.</summary>
    BadImage = 1,

    /// <summary>This runtime does not support the request.</summary>
    NotImplemented = 2,

    /// <summary>The application ships no assembly of the name the image gives.</summary>
    ShippedAssemblyNotFound = 3,

    /// <summary>The image is of downloaded game code, not of an assembly the application ships.</summary>
    OnlyShippedAssemblies = 4,

    /// <summary>Metadata for that assembly is registered already.</summary>
    AlreadyRegistered = 5,

    /// <summary>The mode is not one of <see cref="MetadataMode"/>.</summary>
    InvalidMode = 6,

    /// <summary>The symbol file is bad.</summary>
    BadSymbolFile = 7,
}

/// <summary>What registering a metadata image takes of it: the assembly it defines, the build, the size.</summary>
/// <remarks>Read from the image once, so that its bytes can go before the registration is made.</remarks>
public readonly record struct MetadataImage
{
    private MetadataImage(string name, Guid build, int length)
    {
        Name = name;
        Build = build;
        Length = length;
    }

    /// <summary>The simple name of the assembly the image defines.</summary>
    public string Name { get; }

    /// <summary>The module version id: one build of that assembly.</summary>
    public Guid Build { get; }

    /// <summary>The image's size in bytes.</summary>
    public int Length { get; }

    /// <summary>Reads what a registration takes of <paramref name="image"/>, in place; null when it is no valid assembly image.</summary>
    public static MetadataImage? Read(ReadOnlySpan<byte> image) =>
        MetadataRegistry.AssemblyNameOf(image, out var build) is { } name ? new MetadataImage(name, build, image.Length) : null;
}

/// <summary>The process-wide record of metadata images registered for the assemblies the application ships.</summary>
/// <remarks>
/// Registrations last as long as the process and are never undone. Safe to call from any thread. An assembly "ships with
/// the application" when the runtime lists it among the application's trusted assemblies or has it loaded in the
/// default load context.
/// <para>
/// A registration belongs to the session of the engine that was current when it was made. A host that disposes that
/// engine and starts the application afresh in the same process has its launcher register the same shipped images
/// again: the same build of an image in the same mode is then <see cref="MetadataResult.Ok"/> and changes nothing.
/// Within one session, and for another image or mode, a second registration is refused.
/// </para>
/// </remarks>
public static class MetadataRegistry
{
    private static readonly Dictionary<string, Registration> s_registered = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Registers the metadata image <paramref name="image"/> in <paramref name="mode"/>.</summary>
    /// <returns>The result code; nothing is registered unless it is <see cref="MetadataResult.Ok"/>.</returns>
    public static MetadataResult Register(byte[] image, MetadataMode mode)
    {
        ArgumentNullException.ThrowIfNull(image);
        return Register(image.AsSpan(), mode);
    }

    /// <summary>Registers the metadata image <paramref name="image"/> in <paramref name="mode"/>, read in place during the call.</summary>
    /// <returns>The result code; nothing is registered unless it is <see cref="MetadataResult.Ok"/>.</returns>
    /// <remarks>Nothing of the image is kept, so it may be a slice of a buffer that is reused afterwards.</remarks>
    public static MetadataResult Register(ReadOnlySpan<byte> image, MetadataMode mode)
    {
        if (!Enum.IsDefined(mode))
        {
            return MetadataResult.InvalidMode;
        }

        return MetadataImage.Read(image) is { } read ? Register(read, mode) : MetadataResult.BadImage;
    }

    /// <summary>Registers the image that <paramref name="image"/> was read from, in <paramref name="mode"/>, as if its bytes were given.</summary>
    /// <returns>The result code; nothing is registered unless it is <see cref="MetadataResult.Ok"/>.</returns>
    public static MetadataResult Register(MetadataImage image, MetadataMode mode)
    {
        if (!Enum.IsDefined(mode))
        {
            return MetadataResult.InvalidMode;
        }

        if (image.Name is null)
        {
            return MetadataResult.BadImage;
        }

        if (IsDownloaded(image.Name))
        {
            return MetadataResult.OnlyShippedAssemblies;
        }

        if (!ShippedAssemblies.IsShipped(image.Name))
        {
            return MetadataResult.ShippedAssemblyNotFound;
        }

        var registration = new Registration(mode, image.Build, image.Length, Engine.Current);
        lock (s_registered)
        {
            if (s_registered.TryGetValue(image.Name, out var earlier) && !earlier.IsRenewedBy(registration))
            {
                return MetadataResult.AlreadyRegistered;
            }

            s_registered[image.Name] = registration;
            return MetadataResult.Ok;
        }
    }

    /// <summary>Whether metadata has been registered for the shipped assembly of simple name <paramref name="assemblyName"/>.</summary>
    public static bool IsRegistered(string assemblyName)
    {
        lock (s_registered)
        {
            return s_registered.ContainsKey(assemblyName);
        }
    }

    /// <summary>The simple names of the assemblies registered so far.</summary>
    public static IReadOnlyCollection<string> Registered
    {
        get
        {
            lock (s_registered)
            {
                return s_registered.Keys.ToArray();
            }
        }
    }

    /// <summary>Forgets every registration, so each test starts from a process that has registered nothing.</summary>
    internal static void Reset()
    {
        lock (s_registered)
        {
            s_registered.Clear();
        }
    }

    /// <summary>The simple name of the assembly an image defines, or null when it is no valid assembly image.</summary>
    internal static string? AssemblyNameOf(ReadOnlySpan<byte> image) => AssemblyNameOf(image, out _);

    /// <summary>The simple name of the assembly an image defines, or null; <paramref name="build"/> is its module version id.</summary>
    internal static unsafe string? AssemblyNameOf(ReadOnlySpan<byte> image, out Guid build)
    {
        // Read in place, never copied: the reader lives only while the image is pinned, and never writes.
        fixed (byte* start = image)
        {
            return AssemblyNameOf(start, image.Length, out build);
        }
    }

    private static unsafe string? AssemblyNameOf(byte* image, int length, out Guid build)
    {
        build = Guid.Empty;
        try
        {
            using var pe = new PEReader(image, length);
            if (!pe.HasMetadata)
            {
                return null;
            }

            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly)
            {
                return null;
            }

            var name = reader.GetString(reader.GetAssemblyDefinition().Name);
            build = reader.GetGuid(reader.GetModuleDefinition().Mvid);
            return string.IsNullOrEmpty(name) ? null : name;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Damaged metadata surfaces as whatever the reader trips over (bad format, overflow, out of range...);
            // every one of them means the same: this is no image we can use.
            return null;
        }
    }

    private static bool IsDownloaded(string name) =>
        AssemblyLoadContext.All.OfType<CodeRuntime.GameCodeContext>().Any(context => context.Holds(name));

    /// <summary>One registration: the image's build and size, the mode, and the engine whose session made it (none outside one).</summary>
    private readonly record struct Registration(MetadataMode Mode, Guid Build, int Length, Engine? Session)
    {
        // The module version id names one build of an assembly, so with the size it stands for the same image bytes
        // without hashing megabytes on every start.
        public bool IsRenewedBy(Registration next) =>
            Session is { IsDisposed: true } && next.Mode == Mode && next.Build == Build && next.Length == Length;
    }
}
