using Ember.Scene;

namespace InstantiationRefs;

/// <summary>Names the shipped assemblies whose ahead-of-time code the downloaded game relies on.</summary>
public sealed class AOTGenericReferences : Script
{
    /// <summary>The assembly file names, in ordinal order.</summary>
    /// <remarks>
    /// The launcher's metadata assemblies plus the engine's native-interop module, which ships no metadata image
    /// but whose compiled code the game calls all the same. Nothing reads the list; it documents the set.
    /// </remarks>
    public static readonly IReadOnlyList<string> PatchedAOTAssemblyList = Array.AsReadOnly(
    [
        "Ember.Native.dll",
        "Ember.Tasks.dll",
        "Ember.dll",
        "Google.Protobuf.dll",
        "Raylib-cs.dll",
        "System.Core.dll",
        "System.Private.CoreLib.dll",
        "System.Runtime.CompilerServices.Unsafe.dll",
        "System.Runtime.dll",
    ]);
}
