using System.Reflection;
using System.Runtime.Loader;

namespace Ember.Code;

/// <summary>Loads game code into the engine's managed runtime, finds its entry points and runs them.</summary>
/// <remarks>
/// Code loaded from image bytes goes into one load context per engine, the game's: its assemblies resolve one another
/// by name, and everything else the application ships resolves from the default context. In the editor, the game
/// context also finds assemblies in the folder of local game code (<see cref="LocalCodeFolder"/>).
/// </remarks>
public sealed class CodeRuntime
{
    private GameCodeContext? _context;

    internal CodeRuntime(Engine engine)
    {
        LocalCodeFolder = engine.Options.LocalCodePath;
    }

    /// <summary>The folder of game code built on this machine (editor mode), or null; set it before loading.</summary>
    public string? LocalCodeFolder
    {
        get;
        set
        {
            if (_context is not null && _context.LocalFolder != value)
            {
                throw new InvalidOperationException("The folder of local game code is fixed once game code has been loaded.");
            }

            field = value;
        }
    }

    /// <summary>Starts reading, on a spare core, what the checks of downloaded code and of metadata images compare against.</summary>
    /// <remarks>Call it early (before the window opens, say); the first load of downloaded code then finds it read.</remarks>
    public static void PrepareChecks() => ShippedAssemblies.Prepare();

    /// <summary>The assemblies loaded into the game's load context so far, oldest first.</summary>
    public IReadOnlyList<Assembly> GameAssemblies => _context?.Loaded ?? [];

    // Downloaded code may be loaded on a worker thread while the main thread asks for the context too.
    private GameCodeContext Context
    {
        get
        {
            if (Volatile.Read(ref _context) is { } context)
            {
                return context;
            }

            var made = new GameCodeContext(LocalCodeFolder);
            return Interlocked.CompareExchange(ref _context, made, null) ?? made;
        }
    }

    /// <summary>Loads the assembly of simple name <paramref name="name"/>: from the game context, the local code folder, or the application.</summary>
    /// <exception cref="FileNotFoundException">No assembly of that name can be found.</exception>
    public Assembly LoadByName(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        try
        {
            return Context.LoadFromAssemblyName(new AssemblyName(name));
        }
        catch (FileNotFoundException ex)
        {
            var where = LocalCodeFolder is null ? "the application" : $"the local game code in '{LocalCodeFolder}' or the application";
            throw new FileNotFoundException($"Cannot load assembly '{name}': it is not in {where}.", name + ".dll", ex);
        }
    }

    /// <summary>Loads the downloaded assembly <paramref name="name"/> from its image and, when given, its portable symbols.</summary>
    /// <param name="name">The simple name the image was asked for under; the image must carry exactly this name.</param>
    /// <param name="image">The assembly image.</param>
    /// <param name="symbols">Its portable symbols, or null.</param>
    /// <exception cref="BadImageFormatException">The image or the symbols are not valid.</exception>
    /// <exception cref="FileLoadException">
    /// The image carries another name than <paramref name="name"/>, the name of an assembly the application ships or of
    /// a friend of one (InternalsVisibleTo), or the name of an assembly already loaded in the game context.
    /// </exception>
    public Assembly LoadFromImage(string name, byte[] image, byte[]? symbols)
    {
        ArgumentNullException.ThrowIfNull(image);
        return LoadFromImage(name, image.AsMemory(), symbols);
    }

    /// <summary>Loads the downloaded assembly <paramref name="name"/> from an image and symbols that lie where they are, such as slices of an unpacked package.</summary>
    /// <remarks>
    /// Nothing is copied on the way in when both are array slices; the runtime reads them during the call and keeps
    /// nothing of them. Safe on any thread: a large image can load on a worker while the main thread draws.
    /// </remarks>
    /// <param name="name">The simple name the image was asked for under; the image must carry exactly this name.</param>
    /// <param name="image">The assembly image.</param>
    /// <param name="symbols">Its portable symbols; empty for none.</param>
    /// <exception cref="BadImageFormatException">The image or the symbols are not valid.</exception>
    /// <exception cref="FileLoadException">As for <see cref="LoadFromImage(string, byte[], byte[])"/>.</exception>
    public Assembly LoadFromImage(string name, ReadOnlyMemory<byte> image, ReadOnlyMemory<byte> symbols)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var carried = MetadataRegistry.AssemblyNameOf(image.Span)
            ?? throw new BadImageFormatException($"The image given for '{name}' is not a valid assembly image.");
        if (!string.Equals(carried, name, StringComparison.Ordinal))
        {
            throw new FileLoadException($"The image given for '{name}' is of assembly '{carried}'; downloaded code is loaded only under the name it was asked for.", carried);
        }

        if (ShippedAssemblies.IsShipped(carried))
        {
            throw new FileLoadException($"The image of '{carried}' is refused: the application ships an assembly of that name, and downloaded code must not stand in for it.", carried);
        }

        if (ShippedAssemblies.FriendOf(carried) is { } owner)
        {
            throw new FileLoadException($"The image of '{carried}' is refused: '{owner}' names '{carried}' as a friend, and downloaded code must not reach its internals.", carried);
        }

        return Context.LoadImage(carried, image, symbols);
    }

    /// <summary>The type of full name <paramref name="fullName"/> in <paramref name="assembly"/>.</summary>
    /// <exception cref="TypeLoadException">The assembly has no such type.</exception>
    public static Type FindType(Assembly assembly, string fullName)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        ArgumentException.ThrowIfNullOrEmpty(fullName);
        return assembly.GetType(fullName, throwOnError: false)
            ?? throw new TypeLoadException($"Assembly '{assembly.GetName().Name}' has no type '{fullName}'.");
    }

    /// <summary>The one public method of <paramref name="type"/> named <paramref name="name"/>, static or not.</summary>
    /// <exception cref="MissingMethodException">There is none.</exception>
    /// <exception cref="AmbiguousMatchException">There are several.</exception>
    public static MethodInfo FindPublicMethod(Type type, string name)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrEmpty(name);
        var found = type.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance).Where(m => m.Name == name).ToArray();
        return found.Length switch
        {
            0 => throw new MissingMethodException($"Type '{type.FullName}' has no public method '{name}'."),
            1 => found[0],
            _ => throw new AmbiguousMatchException($"Type '{type.FullName}' has {found.Length} public methods named '{name}'; exactly one is expected."),
        };
    }

    /// <summary>Invokes a static method that takes no arguments and gives back its result.</summary>
    /// <exception cref="InvalidOperationException">The method is not static or expects arguments.</exception>
    /// <exception cref="TargetInvocationException">The method itself failed; the failure is its inner exception.</exception>
    public static object? InvokeStatic(MethodInfo method)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (!method.IsStatic)
        {
            throw new InvalidOperationException($"Method '{method.DeclaringType?.FullName}.{method.Name}' is not static; it cannot be invoked without a target.");
        }

        var parameters = method.GetParameters();
        if (parameters.Length > 0)
        {
            throw new InvalidOperationException($"Method '{method.DeclaringType?.FullName}.{method.Name}' expects {parameters.Length} argument(s); it is invoked with none.");
        }

        return method.Invoke(null, null);
    }

    /// <summary>Registers a metadata image for an assembly the application ships; see <see cref="MetadataRegistry"/>.</summary>
    public MetadataResult RegisterMetadata(byte[] image, MetadataMode mode) => MetadataRegistry.Register(image, mode);

    /// <summary>Registers a metadata image read in place from <paramref name="image"/>, which is not kept; see <see cref="MetadataRegistry"/>.</summary>
    public MetadataResult RegisterMetadata(ReadOnlySpan<byte> image, MetadataMode mode) => MetadataRegistry.Register(image, mode);

    /// <summary>Registers the image <paramref name="image"/> was read from, whose bytes may be gone; see <see cref="MetadataRegistry"/>.</summary>
    public MetadataResult RegisterMetadata(MetadataImage image, MetadataMode mode) => MetadataRegistry.Register(image, mode);

    /// <summary>The load context of one engine's downloaded game.</summary>
    internal sealed class GameCodeContext : AssemblyLoadContext
    {
        private readonly Dictionary<string, Assembly> _byName = new(StringComparer.OrdinalIgnoreCase);
        private readonly List<Assembly> _loaded = [];

        public GameCodeContext(string? localFolder)
            : base("game code", isCollectible: false)
        {
            LocalFolder = localFolder;
        }

        public string? LocalFolder { get; }

        public IReadOnlyList<Assembly> Loaded
        {
            get
            {
                lock (_byName)
                {
                    return _loaded.ToArray();
                }
            }
        }

        public bool Holds(string simpleName)
        {
            lock (_byName)
            {
                return _byName.ContainsKey(simpleName);
            }
        }

        public Assembly LoadImage(string name, ReadOnlyMemory<byte> image, ReadOnlyMemory<byte> symbols)
        {
            // The runtime would hand out a second copy; one game has one assembly of each name.
            if (Holds(name))
            {
                throw new FileLoadException($"Assembly '{name}' is already loaded into the game code; an assembly is loaded once.", name);
            }

            using var imageStream = StreamOver(image);
            using var symbolStream = symbols.IsEmpty ? null : StreamOver(symbols);
            var assembly = LoadFromStream(imageStream, symbolStream);
            Remember(assembly);
            return assembly;
        }

        // An array slice is read through a stream over it, visible to the runtime, which then takes the bytes where
        // they lie instead of copying them into an array of its own first; other memory is read while pinned.
        private static unsafe Stream StreamOver(ReadOnlyMemory<byte> bytes)
        {
            if (System.Runtime.InteropServices.MemoryMarshal.TryGetArray(bytes, out var segment))
            {
                return new MemoryStream(segment.Array!, segment.Offset, segment.Count, writable: false, publiclyVisible: true);
            }

            var pin = bytes.Pin();
            return new PinnedStream((byte*)pin.Pointer, bytes.Length, pin);
        }

        private sealed unsafe class PinnedStream(byte* start, int length, System.Buffers.MemoryHandle pin)
            : UnmanagedMemoryStream(start, length)
        {
            protected override void Dispose(bool disposing)
            {
                base.Dispose(disposing);
                pin.Dispose();
            }
        }

        protected override Assembly? Load(AssemblyName assemblyName)
        {
            var name = assemblyName.Name;
            if (name is null)
            {
                return null;
            }

            lock (_byName)
            {
                if (_byName.TryGetValue(name, out var known))
                {
                    return known;
                }
            }

            if (LocalFolder is not null)
            {
                var path = Path.Combine(LocalFolder, name + ".dll");
                if (File.Exists(path))
                {
                    var assembly = LoadFromAssemblyPath(Path.GetFullPath(path));
                    Remember(assembly);
                    return assembly;
                }
            }

            // Everything else is the application's: the default context has it.
            return null;
        }

        private void Remember(Assembly assembly)
        {
            var name = assembly.GetName().Name!;
            lock (_byName)
            {
                if (_byName.TryAdd(name, assembly))
                {
                    _loaded.Add(assembly);
                }
            }
        }
    }
}
