using Ember.Code;
using Launchpad.TestSupport;

namespace Ember.Tests;

public sealed class DownloadedImageTests : IDisposable
{
    private readonly TempSandbox _sandbox = new();
    private readonly Engine _engine;

    public DownloadedImageTests()
    {
        _engine = new Engine(new EngineOptions { PersistentDataPath = _sandbox.Folder("data"), LogToConsole = false, LogToFile = false });
    }

    public void Dispose()
    {
        _engine.Dispose();
        _sandbox.Dispose();
    }

    public static TheoryData<string, string> ForeignNames => new()
    {
        // Shipped with the application: a second copy would capture the game's references to it.
        { "Ember", "ships an assembly of that name" },
        { "Ember.Tasks", "ships an assembly of that name" },
        { "System.Text.Json", "ships an assembly of that name" },
        // Friends of shipped assemblies that this process does not load: their name would open the owner's internals.
        { "Launchpad.Containers.Tests", "'Launchpad.Containers' names 'Launchpad.Containers.Tests' as a friend" },
        { "Launchpad.Containers.Benchmarks", "'Launchpad.Containers' names 'Launchpad.Containers.Benchmarks' as a friend" },
    };

    [Theory]
    [MemberData(nameof(ForeignNames))]
    public void An_image_carrying_the_name_of_a_shipped_or_friend_assembly_is_refused(string name, string reason)
    {
        // The content is an empty class, so the assembly name is what the refusal must rest on.
        var image = GameCodeBuilder.Compile(name, "namespace Squat; public static class Here { }");

        // The name asked for equals the name carried, which keeps the mismatch check from being
        // the cause.
        var refused = Assert.Throws<FileLoadException>(() => _engine.Code.LoadFromImage(name, image.Image, image.Symbols));

        Assert.Contains(reason, refused.Message, StringComparison.Ordinal);
        Assert.Empty(_engine.Code.GameAssemblies);
    }

    /// <summary>
    /// Another name, the right name in other casing and a longer name with the right start: the
    /// comparison has to be exact.
    /// </summary>
    [Theory]
    [InlineData("Game.Main")]
    [InlineData("game.core")]
    [InlineData("Game.Core.Extra")]
    public void An_image_is_loaded_only_under_the_name_it_carries(string askedFor)
    {
        var refused = Assert.Throws<FileLoadException>(() => _engine.Code.LoadFromImage(askedFor, GameCodeBuilder.Core.Image, null));

        Assert.Equal($"The image given for '{askedFor}' is of assembly 'Game.Core'; downloaded code is loaded only under the name it was asked for.", refused.Message);
        Assert.Empty(_engine.Code.GameAssemblies);
        // A refusal leaves the name free, so the same image still loads under its own name.
        Assert.Equal("Game.Core", _engine.Code.LoadFromImage("Game.Core", GameCodeBuilder.Core.Image, null).GetName().Name);
    }
}

[Collection(nameof(MetadataRegistryCollection))]
public sealed class DamagedMetadataTests : IDisposable
{
    public DamagedMetadataTests() => EngineTestState.ResetMetadataRegistry();

    public void Dispose() => EngineTestState.ResetMetadataRegistry();

    [Fact]
    public void An_image_whose_section_sizes_overflow_is_a_bad_image()
    {
        // Found by damaging a shipped facade at random: its section table made the reader overflow.
        var image = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "overflowing-section.image"));

        using var sandbox = new TempSandbox();
        using var engine = new Engine(new EngineOptions { PersistentDataPath = sandbox.Root, LogToConsole = false, LogToFile = false });

        // The same bytes get a code from the registry but an exception from the loader.
        Assert.Equal(MetadataResult.BadImage, MetadataRegistry.Register(image, MetadataMode.Consistent));
        Assert.Throws<BadImageFormatException>(() => engine.Code.LoadFromImage("System.Runtime.InteropServices.RuntimeInformation", image, null));
    }

    [Fact]
    public void Damaged_real_images_give_a_result_code_and_never_an_exception()
    {
        var original = ShippedImages.ImageOf("System.Runtime.InteropServices.RuntimeInformation");
        // A fixed seed repeats the same damage on each run, so the round in a failure message can
        // be reproduced.
        var random = new Random(1405);
        for (var round = 0; round < 20000; round++)
        {
            // A fresh copy per round keeps damage from piling up.
            var image = (byte[])original.Clone();
            // The upper bound is exclusive, so this makes 1 to 7 hits.
            for (var hits = random.Next(1, 8); hits > 0; hits--)
            {
                // About a third of the hits write 0xFF, which drives size and offset fields
                // towards their extremes; the rest write any byte.
                image[random.Next(image.Length)] = random.Next(3) == 0 ? (byte)0xFF : (byte)random.Next(256);
            }

            // Whatever the damage, registration answers with one of its codes.
            var result = MetadataRegistry.Register(image, MetadataMode.Consistent);
            // The registry is not reset between rounds, so once an image passes, later ones may be
            // AlreadyRegistered. Any defined code is therefore accepted.
            Assert.True(Enum.IsDefined(result), $"round {round}: {result}");
        }
    }
}
