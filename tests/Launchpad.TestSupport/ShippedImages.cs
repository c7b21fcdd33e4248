namespace Launchpad.TestSupport;

/// <summary>The images of assemblies the test process ships, read from where the runtime found them.</summary>
public static class ShippedImages
{
    /// <summary>The file of the trusted assembly of simple name <paramref name="name"/>.</summary>
    /// <exception cref="FileNotFoundException">The process ships no such assembly.</exception>
    public static string PathOf(string name) =>
        ((AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") as string) ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .FirstOrDefault(p => string.Equals(Path.GetFileNameWithoutExtension(p), name, StringComparison.OrdinalIgnoreCase))
        ?? throw new FileNotFoundException($"The test process ships no assembly '{name}'; reference its package from the test project.", name + ".dll");

    /// <summary>The image of the trusted assembly of simple name <paramref name="name"/>.</summary>
    public static byte[] ImageOf(string name) => File.ReadAllBytes(PathOf(name));
}
