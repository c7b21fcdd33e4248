using System.Reflection;
using Ember.Code;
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
    public void Loaded_from_image_and_symbols_into_the_game_context_the_game_starts_in_the_applications_engine()
    {
        using var game = new GameFixture();
        byte[] Read(string file) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, file));
        game.Engine.Code.LoadFromImage(Read("Game.Core.dll"), Read("Game.Core.pdb"));
        var main = game.Engine.Code.LoadFromImage(Read("Game.Main.dll"), Read("Game.Main.pdb"));
        Assert.NotSame(typeof(GameMain).Assembly, main);

        var start = CodeRuntime.FindPublicMethod(CodeRuntime.FindType(main, "Game.Main.GameMain"), "StartGame");
        game.Engine.Invoke(() => CodeRuntime.InvokeStatic(start));
        game.Host.Step(3);

        // The loaded copy runs against the application's engine and draws its title there.
        var session = Assert.Single(game.Engine.World.Find(GameMain.SessionEntityName)!.Scripts, s => s.GetType().Name == "GameSession");
        Assert.Same(main, session.GetType().Assembly);
        Assert.NotNull(game.Engine.World.Find("StarCatch.Title"));
        Assert.Empty(game.Log.Texts(Ember.Logging.LogLevel.Error));
    }
}
