namespace Game.Launcher;

/// <summary>Constants shared with the build tool that packs the metadata bundle.</summary>
public static class HotfixConstants
{
    /// <summary>The shipped assemblies whose metadata images the bundle carries, in bundle order.</summary>
    public static readonly IReadOnlyList<string> MetadataAssemblies = Array.AsReadOnly(new[]
    {
        // The core class library.
        "System.Private.CoreLib",
        // The engine's core module.
        "Ember",
        // The engine's main-thread tasks are its asynchronous task library.
        "Ember.Tasks",
        // The string builder and the interpolation handlers live behind this facade.
        "System.Runtime",
        // There is no skeletal-animation runtime here; the drawing runtime the application ships takes its slot.
        "Raylib-cs",
        // The class library's core extensions.
        "System.Core",
        // The protocol-buffers runtime.
        "Google.Protobuf",
        // The unsafe-memory routines.
        "System.Runtime.CompilerServices.Unsafe",
    });
}
