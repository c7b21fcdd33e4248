using Ember.Logging;
using Launchpad.TestSupport;

namespace Game.Launcher.Tests;

public sealed class CodePackageTests
{
    /// <summary>
    /// Builds the package bytes of an assembly. Tests compare the result with cache files, which
    /// relies on equal input packing to equal bytes.
    /// </summary>
    private static byte[] Package(CompiledAssembly assembly, byte[]? trailer = null) =>
        TestPackages.Pack(TestPackages.CodePackagePayload(assembly.Image, assembly.Symbols, trailer));

    [Fact]
    public async Task A_cache_miss_downloads_and_stores_and_a_new_hash_deletes_only_that_packages_old_files()
    {
        await using var world = await LauncherWorld.CreateAsync();
        using (var first = world.NewRun().Boot())
        {
            first.RunUntilStarted();
            Assert.Contains($"[LoadAssemblyAsync] url: {world.Server.BaseAddress}/assemblies/asm_Game.Core_{world.CoreHash}.bytes", first.Infos);
            Assert.Contains($"[LoadAssemblyAsync] url: {world.Server.BaseAddress}/assemblies/asm_Game.Main_{world.MainHash}.bytes", first.Infos);
        }

        Assert.Equal(Package(GameCodeBuilder.Core), File.ReadAllBytes($"{world.Data}/Game.Core_{world.CoreHash}.bytes"));
        // Kept because PublishCore below changes world.CoreHash.
        var oldCore = world.CoreHash;
        // Of these three files only the first has both the prefix Game.Core_ and the ending
        // .bytes, so only it may go. Game.Corex_1.bytes guards against matching without the
        // underscore, and the .txt file against ignoring the extension.
        File.WriteAllBytes($"{world.Data}/Game.Core_older.bytes", [1]);
        File.WriteAllBytes($"{world.Data}/Game.Corex_1.bytes", [2]);
        File.WriteAllBytes($"{world.Data}/Game.Core_keep.txt", [3]);
        // The trailer alters the package bytes and so the hash, while the assembly inside stays
        // the same and still starts.
        world.PublishCore(Package(GameCodeBuilder.Core, trailer: [1, 2, 3, 4, 5]));
        world.Announce();
        // Drops the first run's requests, so the check below sees only those of the second run.
        world.Server.ClearRequests();

        using var second = world.NewRun().Boot();
        second.RunUntilStarted();

        Assert.NotEqual(oldCore, world.CoreHash);
        // Game.Main and the metadata kept their hashes and come from the cache; only the changed
        // package is fetched.
        Assert.Equal([$"/assemblies/asm_Game.Core_{world.CoreHash}.bytes"], world.Server.PackageRequests.Select(r => r.Path));
        // The sequences are compared element by element, so the expected names are sorted
        // ordinally, where the underscore comes before the x of Corex.
        Assert.Equal(
            new[] { "Game.Core_keep.txt", $"Game.Core_{world.CoreHash}.bytes", "Game.Corex_1.bytes", $"Game.Main_{world.MainHash}.bytes", $"metas_{world.MetasHash}.bytes" }.Order(StringComparer.Ordinal),
            TempSandbox.FileNames(world.Data).Where(n => n != "preferences.json"));
        Assert.Empty(second.Errors);
    }

    /// <summary>
    /// The second column is the beginning of the expected fetch error. Empty text stands for a
    /// fetch that succeeds with zero bytes and logs no error of its own.
    /// </summary>
    public static TheoryData<string, string> EmptyFetches => new()
    {
        { "empty body", "" },
        { "missing package", "[GetDataAsync] Exception: Ember.Web.WebRequestException: HTTP error 404 (Not Found)" },
    };

    [Theory]
    [MemberData(nameof(EmptyFetches))]
    public async Task A_fetch_that_yields_no_bytes_fails_the_load_and_caches_nothing(string name, string fetchError)
    {
        await using var world = await LauncherWorld.CreateAsync();
        // The empty body is served under the hash already announced, so only the content changes.
        // The missing package takes the opposite way: a hash is announced for which nothing was
        // published, which gives the 404.
        var hash = name == "empty body" ? world.CoreHash : "0000";
        if (name == "empty body")
        {
            world.Server.PublishPackage("Game.Core", hash, []);
        }
        else
        {
            world.Announce(a => a["asmCore"] = hash);
        }

        // Verification is off so that the failure comes from the lack of bytes and not from a hash
        // comparison.
        using var run = world.NewRun(verify: false).Boot();
        var line = run.RunUntilLoadFailed();

        Assert.StartsWith($"[LoadAssemblyAsync] Exception: System.IO.InvalidDataException: download of {world.Server.BaseAddress}/assemblies/asm_Game.Core_{hash}.bytes failed", line);
        Assert.Equal([$"metas_{world.MetasHash}.bytes"], world.SandboxFiles());
        Assert.DoesNotContain(world.Server.PackageRequests, r => r.Path.Contains("Game.Main", StringComparison.Ordinal));
        // For the empty body this counts fetch errors of every kind and expects none; for the
        // missing package it counts those that begin with the 404 text and expects exactly one.
        Assert.Equal(fetchError == "" ? 0 : 1, run.Errors.Count(e => e.StartsWith(fetchError == "" ? "[GetDataAsync]" : fetchError, StringComparison.Ordinal)));
        Assert.DoesNotContain(run.Log.Entries, e => e.Text.StartsWith(GameCodeBuilder.StartedLine, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Verification_refuses_a_download_that_does_not_match_its_hash_and_caches_nothing()
    {
        await using var world = await LauncherWorld.CreateAsync();
        var wrong = new string('a', 64);
        // Publishes good bytes under a hash that is not theirs, so the download succeeds and only
        // the comparison can refuse it.
        world.PublishCore(Package(GameCodeBuilder.Core), wrong);
        world.Announce();

        using (var run = world.NewRun().Boot())
        {
            var line = run.RunUntilLoadFailed();
            Assert.Contains($"The download of Game.Core from {world.Server.BaseAddress}/assemblies/asm_Game.Core_{wrong}.bytes does not match its hash {wrong}", line);
            Assert.DoesNotContain(world.SandboxFiles(), n => n.StartsWith("Game.Core", StringComparison.Ordinal));
        }

        // The same package starts the game once verification is off, which shows that the hash
        // check alone stopped the first run. The file is then cached under the wrong hash, since
        // its name comes from the announcement.
        using var unverified = world.NewRun(verify: false).Boot();
        unverified.RunUntilStarted();
        Assert.Contains($"Game.Core_{wrong}.bytes", world.SandboxFiles());
    }

    [Fact]
    public async Task A_cache_file_that_does_not_match_its_hash_is_deleted_and_downloaded_again_once()
    {
        await using var world = await LauncherWorld.CreateAsync();
        var cached = $"{world.Data}/Game.Core_{world.CoreHash}.bytes";
        // No run has booted in this world yet, so the data folder does not exist and has to be
        // made before the file is planted.
        Directory.CreateDirectory(world.Data);
        File.WriteAllBytes(cached, [9, 9, 9, 9, 9]);

        using (var run = world.NewRun().Boot())
        {
            run.RunUntilStarted();
            Assert.Contains($"[LoadAssemblyAsync] The cached Game.Core_{world.CoreHash}.bytes does not match its hash; it is deleted and downloaded again.", run.Log.Texts(LogLevel.Warning));
            // Exactly one request: the damaged file leads to a single new download, not to
            // repeated attempts.
            Assert.Single(world.Server.PackageRequests, r => r.Path.Contains("Game.Core", StringComparison.Ordinal));
        }

        Assert.Equal(Package(GameCodeBuilder.Core), File.ReadAllBytes(cached));

        // With verification off the damaged file is trusted by its name, as it always was.
        File.WriteAllBytes(cached, [9, 9, 9, 9, 9]);
        using var unverified = world.NewRun(verify: false).Boot();
        Assert.Contains("[LoadAssemblyAsync] Exception: System.IO.EndOfStreamException: Unexpected end of stream", unverified.RunUntilLoadFailed());
    }

    [Fact]
    public async Task A_cache_file_that_unpacks_but_does_not_match_its_hash_is_replaced_before_anything_of_it_is_loaded()
    {
        // Hashed while it unpacks: a copy that unpacks well must still count for nothing.
        await using var world = await LauncherWorld.CreateAsync();
        var cached = $"{world.Data}/Game.Core_{world.CoreHash}.bytes";
        Directory.CreateDirectory(world.Data);
        File.WriteAllBytes(cached, Package(GameCodeBuilder.Core, trailer: [1, 2, 3, 4, 5]));

        using var run = world.NewRun().Boot();
        run.RunUntilStarted();
        Assert.Contains($"[LoadAssemblyAsync] The cached Game.Core_{world.CoreHash}.bytes does not match its hash; it is deleted and downloaded again.", run.Log.Texts(LogLevel.Warning));
        Assert.Equal(Package(GameCodeBuilder.Core), File.ReadAllBytes(cached));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/abs")]
    [InlineData("a\u0001b")]
    [InlineData("a:b")]
    [InlineData("a*")]
    public async Task Hashes_that_could_leave_the_sandbox_or_change_the_address_are_refused_before_any_file_is_touched(string hash)
    {
        await using var world = await LauncherWorld.CreateAsync();
        // Only the hash of Game.Main is spoiled. The metadata and Game.Core load before it, which
        // is why their two files are expected in the folder at the end.
        world.Announce(a => a["asmMain"] = hash);
        using var run = world.NewRun().Boot();

        var line = run.RunUntilLoadFailed();

        Assert.StartsWith($"[LoadAssemblyAsync] Exception: System.ArgumentException: The hash of Game.Main '{hash}' is refused", line);
        Assert.DoesNotContain(world.Server.PackageRequests, r => r.Path.Contains("Game.Main", StringComparison.Ordinal));
        Assert.Equal([$"Game.Core_{world.CoreHash}.bytes", $"metas_{world.MetasHash}.bytes"], world.SandboxFiles());
    }

    /// <summary>
    /// The numbers in the messages follow from the bytes after each length field. In the symbols
    /// row the image takes 1 and 2, then 5, 0, 0, 0 is read as the length 5 with the lowest byte
    /// first, and a single byte is left.
    /// </summary>
    public static TheoryData<string, byte[], string> BadPayloads => new()
    {
        { "negative image length", Payload(-1), "The Game.Core image length -1 does not fit the payload: 4 bytes are left." },
        { "image past the end", Payload(100, new byte[10]), "The Game.Core image length 100 does not fit the payload: 10 bytes are left." },
        { "no symbol length", Payload(2, [1, 2], [0, 0]), "The Game.Core symbol data length is cut short: 2 of its 4 bytes are left." },
        { "symbols past the end", Payload(2, [1, 2], [5, 0, 0, 0, 1]), "The Game.Core symbol data length 5 does not fit the payload: 1 bytes are left." },
        { "empty payload", [], "The Game.Core image length is cut short: 0 of its 4 bytes are left." },
    };

    [Theory]
    [MemberData(nameof(BadPayloads))]
    public async Task Payload_lengths_that_do_not_fit_fail_clearly(string name, byte[] payload, string message)
    {
        await using var world = await LauncherWorld.CreateAsync();
        // The broken payload is packed and hashed properly, so it passes verification and fails
        // only when its lengths are read.
        world.PublishCore(TestPackages.Pack(payload));
        world.Announce();
        using var run = world.NewRun().Boot();
        Assert.Contains(message, run.RunUntilLoadFailed());
        Assert.NotEmpty(name);
    }

    [Fact]
    public async Task An_image_the_runtime_refuses_is_reported_and_Game_Main_is_not_requested()
    {
        await using var world = await LauncherWorld.CreateAsync();
        // Both lengths fit the payload, so unpacking succeeds and the four bytes are refused only
        // when the runtime tries to load them as an assembly.
        world.PublishCore(TestPackages.Pack(TestPackages.CodePackagePayload([1, 2, 3, 4], [])));
        world.Announce();
        using var run = world.NewRun().Boot();
        Assert.StartsWith("[LoadAssemblyAsync] Exception: System.BadImageFormatException", run.RunUntilLoadFailed());
        Assert.DoesNotContain(world.Server.PackageRequests, r => r.Path.Contains("Game.Main", StringComparison.Ordinal));
        Assert.Single(world.Server.LogReports);
    }

    [Theory]
    [InlineData("v1+2")]
    [InlineData("1.0+build")]
    [InlineData("q83vEjRWeJA=")]
    [InlineData("x y")]
    [InlineData("h%2e")]
    [InlineData("ü")]
    public async Task Harmless_hashes_name_the_file_as_they_are_and_are_escaped_in_the_address(string hash)
    {
        await using var world = await LauncherWorld.CreateAsync();
        world.PublishMain(Package(GameCodeBuilder.Main), hash);
        world.Announce();
        using var run = world.NewRun(verify: false).Boot();
        run.RunUntilStarted();
        Assert.Contains($"[LoadAssemblyAsync] url: {world.Server.BaseAddress}/assemblies/asm_Game.Main_{Uri.EscapeDataString(hash)}.bytes", run.Infos);
        Assert.Contains($"Game.Main_{hash}.bytes", world.SandboxFiles());
    }

    [Fact]
    public async Task An_absent_hash_counts_as_empty_text()
    {
        await using var world = await LauncherWorld.CreateAsync();
        // Published under empty text and announced as null, the package is found only if both lead
        // to the same name, with nothing between the underscore and the extension.
        world.PublishCore(Package(GameCodeBuilder.Core), "");
        world.Announce(a => a["asmCore"] = null);
        using var run = world.NewRun(verify: false).Boot();
        run.RunUntilStarted();
        Assert.Contains($"[LoadAssemblyAsync] url: {world.Server.BaseAddress}/assemblies/asm_Game.Core_.bytes", run.Infos);
        Assert.Contains("Game.Core_.bytes", world.SandboxFiles());
    }

    /// <summary>
    /// Writes the image length as given, without comparing it with the image, so that rows can
    /// declare lengths that do not fit. Without an image four zero bytes follow, which is why the
    /// row with length -1 reports 4 bytes left.
    /// </summary>
    private static byte[] Payload(int imageLength, byte[]? image = null, byte[]? rest = null)
    {
        using var payload = new MemoryStream();
        TestPackages.WriteInt(payload, imageLength);
        payload.Write(image ?? new byte[4]);
        payload.Write(rest ?? []);
        return payload.ToArray();
    }
}
