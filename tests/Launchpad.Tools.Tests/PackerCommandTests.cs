/*
 * Runs the packer's commands through Cli on files in a temporary sandbox and checks exit code,
 * output and the files written. Packages are read back with ContainerReader and the payload
 * parsers, so what a command reports is compared with the bytes on disk. Bad input files are
 * expected to exit with 1 and wrong command lines with 2. Damaged containers are built by hand or
 * by cutting good ones at a chosen byte.
 */
using System.Security.Cryptography;
using Launchpad.Containers;
using Launchpad.Publishing.Packing;
using Launchpad.TestSupport;

namespace Launchpad.Tools.Tests;

/// <summary>pack-code, pack-metadata, unpack and inspect, run as a developer runs them.</summary>
public sealed class PackerCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and theory case, so names such as "bin" or "file"
    /// cannot collide between them.
    /// </summary>
    private readonly TempSandbox _sandbox = new("packer-");

    public void Dispose() => _sandbox.Dispose();

    [Fact]
    public void Pack_code_writes_the_package_under_its_hash_and_inspect_and_unpack_read_it_back()
    {
        GameCodeBuilder.Core.WriteTo(_sandbox.Folder("bin"));
        var output = _sandbox.Folder("out");

        // No --pdb is given: pack-code finds Game.Core.pdb beside the image.
        var packed = Cli.Ok("pack-code", _sandbox.PathOf("bin", "Game.Core.dll"), "--output", output);

        var hash = packed.Line("hash");
        var path = Path.Combine(output, $"Game.Core_{hash}.bytes");
        Assert.Equal($"Game.Core_{hash}.bytes", packed.Line("file"));
        // The hash covers the packed file as stored, not the payload inside it, and is written in
        // lowercase hex.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path))), hash);
        var payload = CodePackagePayload.Parse(ContainerReader.Unpack(File.ReadAllBytes(path)));
        Assert.Equal(GameCodeBuilder.Core.Image, payload.Image.ToArray());
        Assert.Equal(GameCodeBuilder.Core.Symbols, payload.Symbols.ToArray());

        var inspected = Cli.Ok("inspect", path);
        Assert.Contains("layout: code package", inspected.Output, StringComparison.Ordinal);
        Assert.Contains("assembly: Game.Core 0.0.0.0", inspected.Output, StringComparison.Ordinal);
        Assert.Contains($"image:   {GameCodeBuilder.Core.Image.Length} bytes", inspected.Output, StringComparison.Ordinal);
        Assert.Contains($"symbols: {GameCodeBuilder.Core.Symbols.Length} bytes", inspected.Output, StringComparison.Ordinal);
        Assert.Contains("chunks: 1", inspected.Output, StringComparison.Ordinal);

        var payloadPath = _sandbox.PathOf("payload.bin");
        Cli.Ok("unpack", path, "--output", payloadPath);
        // unpack writes the whole payload, image and symbols in their serialized form, rather than
        // a DLL that could be loaded directly.
        Assert.Equal(new CodePackagePayload(GameCodeBuilder.Core.Image, GameCodeBuilder.Core.Symbols).ToBytes(), File.ReadAllBytes(payloadPath));
    }

    [Fact]
    public void High_compression_marks_every_chunk()
    {
        GameCodeBuilder.Main.WriteTo(_sandbox.Folder("bin"));
        // The reported file name has no folder, so packing into the sandbox root lets PathOf
        // resolve it below.
        var packed = Cli.Ok("pack-code", _sandbox.PathOf("bin", "Game.Main.dll"), "--output", _sandbox.Root, "--high");
        var inspection = ContainerReader.Inspect(File.ReadAllBytes(_sandbox.PathOf(packed.Line("file"))));
        Assert.All(inspection.Chunks, chunk => Assert.True(chunk.IsHighCompression));
        Assert.Contains("0x3  LZ4 block, high", Cli.Ok("inspect", _sandbox.PathOf(packed.Line("file"))).Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Pack_code_refuses_a_pdb_of_another_build_and_a_file_that_is_no_assembly()
    {
        var bin = _sandbox.Folder("bin");
        GameCodeBuilder.Core.WriteTo(bin);
        GameCodeBuilder.Main.WriteTo(bin);

        // A valid PDB is not enough: it has to belong to this image.
        Cli.Run("pack-code", Path.Combine(bin, "Game.Core.dll"), "--pdb", Path.Combine(bin, "Game.Main.pdb"))
            .AssertFails(1, "Game.Main.pdb does not belong to Game.Core.dll");
        // The same PDB is passed as image and as symbols, so the expected message shows that the
        // image is the one complained about.
        Cli.Run("pack-code", Path.Combine(bin, "Game.Core.pdb"), "--pdb", Path.Combine(bin, "Game.Core.pdb"))
            .AssertFails(1, "Game.Core.pdb is not an assembly: The image is not a valid .NET assembly");
        // The reverse case: the image is good and the file given as its PDB is an assembly.
        Cli.Run("pack-code", Path.Combine(bin, "Game.Core.dll"), "--pdb", Path.Combine(bin, "Game.Core.dll"))
            .AssertFails(1, "Game.Core.dll: The file is not a portable PDB");
        // Deleting the PDB has to come last, since the earlier runs read it.
        File.Delete(Path.Combine(bin, "Game.Core.pdb"));
        Cli.Run("pack-code", Path.Combine(bin, "Game.Core.dll")).AssertFails(1, "Cannot read the portable PDB");
    }

    [Fact]
    public void Pack_code_asks_for_a_pdb_only_when_the_image_names_one_and_names_a_file_that_is_no_assembly()
    {
        var bin = _sandbox.Folder("plain");
        var text = Path.Combine(bin, "README.md");
        File.WriteAllText(text, "# Launchpad\n\nThe start-up layer of a mobile game.\n");
        var notAssembly = Cli.Run("pack-code", text, "--output", bin);
        notAssembly.AssertFails(1, "README.md is not an assembly");
        // Someone who passes a text file should hear that it is no assembly, not be sent to look
        // for a README.pdb.
        Assert.DoesNotContain(".pdb", notAssembly.Error, StringComparison.Ordinal);

        // Built without symbols: its debug directory names no PDB, so none is asked for and the package carries none.
        var compilation = Microsoft.CodeAnalysis.CSharp.CSharpCompilation.Create(
            "Game.Core",
            [Microsoft.CodeAnalysis.CSharp.CSharpSyntaxTree.ParseText(GameCodeBuilder.CoreSource)],
            [Microsoft.CodeAnalysis.MetadataReference.CreateFromFile(typeof(object).Assembly.Location)],
            new Microsoft.CodeAnalysis.CSharp.CSharpCompilationOptions(Microsoft.CodeAnalysis.OutputKind.DynamicallyLinkedLibrary));
        // The block closes the stream before pack-code opens the file; File.Create does not share
        // it while it is open.
        using (var stream = File.Create(Path.Combine(bin, "Game.Core.dll")))
        {
            Assert.True(compilation.Emit(stream).Success);
        }

        var packed = Cli.Ok("pack-code", Path.Combine(bin, "Game.Core.dll"), "--output", bin);
        var payload = CodePackagePayload.Parse(ContainerReader.Unpack(File.ReadAllBytes(Path.Combine(bin, packed.Line("file")))));
        Assert.Empty(payload.Symbols);
    }

    /// <summary>
    /// Pairs a kind of file with the reason expected in the message. The text begins with "# La";
    /// read as a four-byte size prefix, that is over 500 million in either byte order, far more
    /// than so short a file could hold.
    /// </summary>
    public static TheoryData<string, string> NotPackages => new()
    {
        { "text", "declare a payload of" },
        { "assembly", "its bytes are no chunks a container writer makes." },
        { "two bytes", "The container's size prefix is cut short: 2 of its 4 bytes are left." },
    };

    [Theory]
    [MemberData(nameof(NotPackages))]
    public void Inspect_and_unpack_say_not_a_package_for_a_file_that_is_none(string kind, string why)
    {
        var file = _sandbox.PathOf("file");
        File.WriteAllBytes(file, kind switch
        {
            "text" => System.Text.Encoding.UTF8.GetBytes("# Launchpad\n\nThe start-up layer of a mobile game whose code is updated without a new app release.\n"),
            "assembly" => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Launchpad.Packer.dll")),
            _ => [1, 2],
        });

        // Both commands have to recognise a foreign file alike, with the reason on standard error
        // and nothing on standard output.
        foreach (var command in new[] { "inspect", "unpack" })
        {
            var result = Cli.Run(command, file);
            result.AssertFails(1, "error: file is not a package: ");
            Assert.Contains(why, result.Error, StringComparison.Ordinal);
            Assert.Equal("", result.Output);
        }
    }

    [Fact]
    public void A_package_cut_short_is_still_a_package_whose_damage_is_named()
    {
        var packed = Cli.Ok("pack-code", WriteCore(), "--output", _sandbox.Folder("cut"));
        var path = _sandbox.PathOf("cut", packed.Line("file"));
        var bytes = File.ReadAllBytes(path);
        // Half the file still has its size prefix and the start of its first chunk, enough to be
        // recognised as a package, so the message must name the damage instead.
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);

        var result = Cli.Run("inspect", path);

        result.AssertFails(1, "error: Unexpected end of stream");
        Assert.DoesNotContain("not a package", result.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Writes the PDB beside the image too, because pack-code looks for it there, and returns the
    /// path of the DLL.
    /// </summary>
    private string WriteCore()
    {
        var bin = _sandbox.Folder("core");
        GameCodeBuilder.Core.WriteTo(bin);
        return Path.Combine(bin, "Game.Core.dll");
    }

    [Fact]
    public void Pack_metadata_bundles_the_shipped_assemblies_in_the_launchers_order()
    {
        var output = _sandbox.PathOf("metadata.bytes");

        var packed = Cli.Ok("pack-metadata", "--app", AppContext.BaseDirectory, "--output", output);

        var bytes = File.ReadAllBytes(output);
        Assert.Equal(Packager.Hash(bytes), packed.Line("hash"));
        var bundle = MetadataBundlePayload.Parse(ContainerReader.Unpack(bytes));
        Assert.Equal(Game.Launcher.HotfixConstants.MetadataAssemblies.Count, bundle.Images.Count);
        // Compares the names read from the images themselves, in order, so a swapped pair fails
        // even though the count is right.
        Assert.Equal(
            Game.Launcher.HotfixConstants.MetadataAssemblies,
            bundle.Images.Select(image => AssemblyFacts.Read(image).Name));
        // Index 1 is Ember. Its image must be in the bundle byte for byte as the application ships
        // it.
        Assert.Equal(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Ember.dll")), bundle.Images[1].ToArray());

        var inspected = Cli.Ok("inspect", output).Output;
        Assert.Contains("layout: metadata bundle", inspected, StringComparison.Ordinal);
        Assert.Contains("entries: 8", inspected, StringComparison.Ordinal);
        // Entries are numbered from 0: System.Private.CoreLib, Ember, Ember.Tasks and
        // System.Runtime come first, which makes Raylib-cs number 4.
        Assert.Contains($"[4] Raylib-cs: {bundle.Images[4].Length} bytes (Raylib-cs ", inspected, StringComparison.Ordinal);
    }

    [Fact]
    public void Pack_metadata_names_every_missing_assembly()
    {
        var app = _sandbox.Folder("app");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Ember.dll"), Path.Combine(app, "Ember.dll"));

        // The empty --runtime folder makes the framework assemblies missing as well. Only Ember
        // was copied, so the message has to list the other seven of the eight, in bundle order.
        Cli.Run("pack-metadata", "--app", app, "--runtime", _sandbox.Folder("runtime"), "--output", _sandbox.PathOf("m.bytes"))
            .AssertFails(1, "Missing metadata assemblies: System.Private.CoreLib, Ember.Tasks, System.Runtime, Raylib-cs, System.Core, Google.Protobuf, System.Runtime.CompilerServices.Unsafe.");
        Assert.False(File.Exists(_sandbox.PathOf("m.bytes")));
    }

    /// <summary>
    /// Each row holds a name, the bytes and the message expected. The size prefix takes 4 bytes, so
    /// 3 bytes cut into it and 5 leave a single byte of the first chunk header. Dropping the last
    /// byte instead leaves the headers whole and the block short. The last three rows need
    /// ContainerBuilder, since they combine values that cutting a good container does not give.
    /// </summary>
    public static TheoryData<string, byte[], string> DamagedContainers()
    {
        var good = ContainerWriter.Write(Samples.Compressible(5000));
        return new TheoryData<string, byte[], string>
        {
            { "cut in the size prefix", good[..3], "The container's size prefix is cut short" },
            { "cut inside the block", good[..^1], "Unexpected end of stream" },
            { "cut inside a chunk header", good[..5], "Unexpected end of stream" },
            { "extra passes", new ContainerBuilder().SizePrefix(100).Compressed(Samples.Compressible(100), flags: 5).ToArray(), "Chunks with multiple passes are not supported." },
            { "compressed longer than decoded", new ContainerBuilder().SizePrefix(3).Chunk(1, 3, [0, 0, 0, 0], compressedLength: 4).ToArray(), "Unexpected end of stream" },
            { "damaged block", new ContainerBuilder().SizePrefix(100).Chunk(1, 100, [0xFF, 0xFF, 0xFF, 0xFF, 0xFF]).ToArray(), "LZ4 block is corrupted, or invalid length has been given." },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedContainers))]
    public void Damaged_containers_give_the_readers_message_and_exit_code_1(string damage, byte[] container, string message)
    {
        // The name of the damage becomes the file name, with dashes for spaces: "extra passes"
        // gives extra-passes.bytes.
        var path = _sandbox.Write(damage.Replace(' ', '-') + ".bytes", container);

        // Damage that no writer's container shows marks a file as some other file, with the reader's words.
        Cli.Run("inspect", path).AssertFails(1, message);
        Cli.Run("unpack", path, "--output", _sandbox.PathOf("out.payload")).AssertFails(1, message);
        // A failed unpack must not leave a partial payload that could be taken for a good one.
        Assert.False(File.Exists(_sandbox.PathOf("out.payload")));
    }

    [Fact]
    public void Inspect_lists_the_chunks_read_before_the_damage()
    {
        // One MiB fills the first chunk and the other 10 bytes go into a second. Cutting 5 bytes
        // off the end damages only the second, so exactly one chunk can be listed.
        var good = ContainerWriter.Write(Samples.Incompressible(Samples.MiB + 10));
        var path = _sandbox.Write("cut.bytes", good[..^5]);

        var result = Cli.Run("inspect", path);

        result.AssertFails(1, "error: Unexpected end of stream");
        Assert.Contains("chunks: 1", result.Output, StringComparison.Ordinal);
        // The data does not compress, so the chunk is stored as it is and both size columns show
        // one MiB.
        Assert.Matches($@"\n +0 +8 +0x0 +stored +{Samples.MiB} +{Samples.MiB}\n", result.Output);
    }

    [Fact]
    public void A_container_of_four_bytes_is_an_empty_payload()
    {
        // An empty payload is a size prefix with no chunks after it, which is a valid container
        // and not a damaged one.
        var path = _sandbox.Write("empty.bytes", ContainerWriter.Write([]));
        var result = Cli.Ok("inspect", path);
        Assert.Contains("chunks: 0", result.Output, StringComparison.Ordinal);
        Assert.Contains("payload: 0 bytes", result.Output, StringComparison.Ordinal);
        // --kind makes inspect insist on a layout, and an empty payload does not have that of a
        // code package.
        Cli.Run("inspect", path, "--kind", "code").AssertFails(1, "error: the payload is not a code package");
    }

    [Theory]
    [InlineData("frobnicate")]
    [InlineData("pack-code")]
    [InlineData("inspect|/no/such/file.bytes")]
    [InlineData("rollback|--build-type|300|--app-version|1.0")]
    [InlineData("rollback|--build-type|1|--app-version|1 0")]
    [InlineData("publish|--build-type|1")]
    public void A_wrong_command_line_exits_with_2(string commandLine)
    {
        // The bar separates arguments, so a value containing a space, such as "1 0", stays a
        // single argument. A build type of 300 is above the limit of 255, and a path that does not
        // exist also counts as a wrong command line.
        var result = Cli.Run(commandLine.Split('|'));
        // Passing the result as the message puts the command's output into the test failure.
        Assert.True(result.ExitCode == 2, result.ToString());
        Assert.StartsWith("error: ", result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_lists_every_command()
    {
        var help = Cli.Ok("--help").Output;
        foreach (var command in new[] { "pack-code", "pack-metadata", "unpack", "inspect", "publish", "releases", "rollback" })
        {
            Assert.Contains(command, help, StringComparison.Ordinal);
        }
    }
}
