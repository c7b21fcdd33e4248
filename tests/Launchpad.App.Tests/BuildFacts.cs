using System.Reflection;

namespace Launchpad.App.Tests;

/// <summary>Where the test project's build put what the tests read and run (its AssemblyMetadata items).</summary>
internal static class BuildFacts
{
    public static string Of(string key) =>
        typeof(BuildFacts).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;
}
