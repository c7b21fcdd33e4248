using Ember.Code;

namespace Launchpad.TestSupport;

/// <summary>Access to process-wide engine state that tests must start from scratch.</summary>
public static class EngineTestState
{
    /// <summary>Forgets every metadata registration of the process.</summary>
    /// <remarks>Tests that register metadata share the process: run them in one non-parallel collection.</remarks>
    public static void ResetMetadataRegistry() => MetadataRegistry.Reset();
}
