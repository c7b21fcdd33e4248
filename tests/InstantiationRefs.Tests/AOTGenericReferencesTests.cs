namespace InstantiationRefs.Tests;

public class AOTGenericReferencesTests
{
    [Fact]
    public void Names_each_metadata_assembly_and_the_native_interop_module_once_in_ordinal_order()
    {
        var expected = Game.Launcher.HotfixConstants.MetadataAssemblies
            .Append("Ember.Native")
            .Select(name => name + ".dll")
            .Order(StringComparer.Ordinal);

        Assert.Equal(expected, AOTGenericReferences.PatchedAOTAssemblyList);
    }

    [Fact]
    public void Cannot_be_changed_through_the_list()
    {
        // The cast reaches the mutating interface that the list's declared type may not show.
        var list = Assert.IsAssignableFrom<ICollection<string>>(AOTGenericReferences.PatchedAOTAssemblyList);
        Assert.True(list.IsReadOnly);
    }
}
