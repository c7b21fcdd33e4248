using System.Reflection;
using Game.Main;

namespace Game.Tests;

/// <summary>What the launcher relies on when it loads the game's two assemblies.</summary>
public sealed class EntryPointTests
{
    [Fact]
    public void The_entry_point_is_the_one_public_static_parameterless_StartGame_of_Game_Main_GameMain()
    {
        var type = typeof(GameMain).Assembly.GetType("Game.Main.GameMain", throwOnError: true)!;
        var method = Assert.Single(type.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance), m => m.Name == "StartGame");
        Assert.True(method.IsStatic);
        Assert.Empty(method.GetParameters());
        Assert.Equal("Game.Main", typeof(GameMain).Assembly.GetName().Name);
        Assert.Contains(typeof(GameMain).Assembly.GetReferencedAssemblies(), a => a.Name == "Game.Core");
    }

    [Theory]
    [InlineData("Game.Core")]
    [InlineData("Game.Main")]
    public void Each_game_assembly_comes_with_portable_symbols(string name)
    {
        var pdb = Path.Combine(AppContext.BaseDirectory, name + ".pdb");
        Assert.True(File.Exists(pdb), $"{pdb} is missing.");
        // Portable PDBs are ECMA-335 metadata and start with its signature; Windows PDBs do not.
        var head = new byte[4];
        using (var stream = File.OpenRead(pdb))
        {
            stream.ReadExactly(head);
        }

        Assert.Equal("BSJB"u8.ToArray(), head);
    }

    [Fact]
    public void Where_the_application_ships_the_game_itself_its_downloaded_images_are_refused_as_second_copies()
    {
        // This test process ships Game.Core and Game.Main (it references them), so a download of either must not load
        // beside them. How the loaded game starts in the application's engine is shown where the game is not shipped:
        // the launcher's end-to-end tests and the application test.
        using var game = new GameFixture();
        byte[] Read(string file) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, file));
        foreach (var name in new[] { "Game.Core", "Game.Main" })
        {
            var refused = Assert.Throws<FileLoadException>(() => game.Engine.Code.LoadFromImage(name, Read(name + ".dll"), Read(name + ".pdb")));
            Assert.Contains("ships an assembly of that name", refused.Message, StringComparison.Ordinal);
        }

        Assert.Empty(game.Engine.Code.GameAssemblies);
    }
}
