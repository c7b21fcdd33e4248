/*
 * Checks the published list of assembly file names against the launcher's metadata assemblies, so
 * that the two lists cannot drift apart unnoticed.
 */
namespace InstantiationRefs.Tests;

public class AOTGenericReferencesTests
{
    private static IReadOnlyList<string> MetadataAssemblies => Game.Launcher.HotfixConstants.MetadataAssemblies;

    [Fact]
    public void Holds_nine_distinct_file_names_in_ordinal_order()
    {
        var names = AOTGenericReferences.PatchedAOTAssemblyList;

        Assert.Equal(9, names.Count);
        // Ordinal order compares character codes, so the result does not depend on the machine's
        // culture.
        Assert.Equal(names.Order(StringComparer.Ordinal), names);
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
        Assert.All(names, name => Assert.EndsWith(".dll", name, StringComparison.Ordinal));
    }

    [Fact]
    public void Names_every_metadata_assembly_and_the_native_interop_module()
    {
        var names = AOTGenericReferences.PatchedAOTAssemblyList;

        Assert.All(MetadataAssemblies, assembly => Assert.Contains(assembly + ".dll", names));
        // The launcher's names have no extension, so the last four characters are cut off before
        // the lookup. Only one name may then be left without a match.
        var extra = Assert.Single(names, name => !MetadataAssemblies.Contains(name[..^".dll".Length]));
        Assert.Equal("Ember.Native.dll", extra);
    }

    [Fact]
    public void Cannot_be_changed_through_the_list()
    {
        // The cast reaches the mutating interface that the list's declared type may not show.
        var list = Assert.IsAssignableFrom<ICollection<string>>(AOTGenericReferences.PatchedAOTAssemblyList);
        Assert.True(list.IsReadOnly);
    }
}
