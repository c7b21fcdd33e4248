/*
 * Serves Game.Core in small flushed pieces and checks which verdict wins when a download is
 * unpacked while it arrives. Serve overrides the package's address, with or without a
 * Content-Length, using the hash the world holds when it is called. Where the bytes do not fit
 * that hash, the hash must be the reported cause; where they do, an oversized package is refused
 * for its size.
 */
using Launchpad.TestSupport;

namespace Game.Launcher.Tests;

/// <summary>A download unpacks as it arrives, yet nothing it unpacked to counts before the whole has its hash.</summary>
public sealed class StreamedUnpackTests
{
    private const int MiB = 1 << 20;

    public static TheoryData<string> Impostors => new() { "a sound package of other code", "a bomb" };

    [Theory]
    [MemberData(nameof(Impostors))]
    public async Task A_download_that_is_not_the_package_asked_for_is_told_by_its_hash_and_nothing_of_it_is_loaded(string impostor)
    {
        await using var world = await LauncherWorld.CreateAsync();
        // Neither is published, so world.CoreHash still names the world's own package and both
        // mismatch it. The zero trailer makes the sound package differ from that one.
        var served = impostor == "a bomb"
            ? Zeros(chunks: 600)
            : Package(GameCodeBuilder.Core, trailer: new byte[3 * MiB]);
        Serve(world, served, withLength: true);

        using (var run = FaultTableTests.Start(world))
        {
            var failure = FaultTableTests.RunUntilFailed(run, FaultStep.GameCore);
            Assert.Contains($"does not match its hash {world.CoreHash}", failure.Cause, StringComparison.Ordinal);
            // Even the bomb must be reported as a wrong download: a refusal would blame the
            // package that was asked for.
            Assert.DoesNotContain("refused", failure.Cause, StringComparison.Ordinal);
        }

        Assert.DoesNotContain(world.SandboxFiles(), n => n.StartsWith("Game.Core", StringComparison.Ordinal));
        FaultTableTests.AssertNothingBadLeft(world);
    }

    [Fact]
    public async Task A_download_of_no_announced_length_unpacks_once_it_is_whole_and_a_bomb_among_them_is_refused()
    {
        await using var world = await LauncherWorld.CreateAsync();
        var whole = Package(GameCodeBuilder.Core, trailer: Noise(3 * MiB));
        world.PublishCore(whole);
        world.Announce();
        // Without a length the client cannot know the size until the body ends.
        Serve(world, whole, withLength: false);
        using (var run = world.NewRun().Boot())
        {
            run.RunUntilStarted();
            Assert.Empty(run.Errors);
        }

        Assert.Equal(whole, File.ReadAllBytes($"{world.Data}/Game.Core_{world.CoreHash}.bytes"));

        var bomb = Zeros(chunks: 600);
        // Publishing changes the hash and with it the address, so Serve has to be called again
        // afterwards.
        world.PublishCore(bomb);
        world.Announce();
        Serve(world, bomb, withLength: false);
        using (var refused = world.NewRun())
        {
            var failure = FaultTableTests.RunUntilFailed(refused, FaultStep.GameCore);
            Assert.StartsWith("The package Game.Core is refused: it would unpack to at least", failure.Cause, StringComparison.Ordinal);
        }
    }

    // 600 MiB of zeros from about 2.4 MB: past both default bounds, well under the download bound.
    private static byte[] Zeros(int chunks)
    {
        var zeros = ContainerBuilder.Block(new byte[MiB]);
        // 600 chunks make 629,145,600, which fits an int; 2048 chunks would overflow it.
        var bomb = new ContainerBuilder().SizePrefix(chunks * MiB);
        for (var i = 0; i < chunks; i++)
        {
            bomb.Chunk(1, MiB, zeros);
        }

        return bomb.ToArray();
    }

    private static byte[] Package(CompiledAssembly assembly, byte[] trailer) =>
        TestPackages.Pack(TestPackages.CodePackagePayload(assembly.Image, assembly.Symbols, trailer));

    private static byte[] Noise(int length)
    {
        var bytes = new byte[length];
        // Seeded by length, so the bytes repeat between runs, and random, so the package stays
        // about as large as its trailer.
        new Random(length).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Serves <paramref name="container"/> at Game.Core's address in pieces, with or without a Content-Length.</summary>
    private static void Serve(LauncherWorld world, byte[] container, bool withLength)
    {
        world.Server.Route($"{FakeBackend.AssembliesPath}asm_Game.Core_{world.CoreHash}.bytes", async context =>
        {
            if (withLength)
            {
                context.Response.ContentLength = container.Length;
            }

            // The last piece may be shorter: 600,000 bytes go out as 262,144, 262,144 and 75,712.
            // The flush sends each piece on instead of letting them gather in a buffer.
            for (var at = 0; at < container.Length; at += 256 * 1024)
            {
                await context.Response.Body.WriteAsync(container.AsMemory(at, Math.Min(256 * 1024, container.Length - at)));
                await context.Response.Body.FlushAsync();
            }
        });
    }
}
