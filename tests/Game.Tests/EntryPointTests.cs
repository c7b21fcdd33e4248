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
}
