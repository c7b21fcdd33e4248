/*
 * Runs publish, releases, rollback and activate with mistakes in their input and checks the exit
 * code, the message and what is left on disk or in the database. GameFiles supplies an application
 * folder, the game assemblies and matching publish arguments. After a successful command, a
 * ReleaseStore opened on the same data folder shows what was really registered. Refused input
 * exits with 1 and a wrong command line with 2. The tests that need PostgreSQL are skippable.
 */
using System.Text.Json;
using Game.Launcher;
using Launchpad.Containers;
using Launchpad.Publishing.Packing;
using Launchpad.Publishing.Releases;
using Launchpad.Publishing.Storage;
using Launchpad.TestSupport;
using Launchpad.Tools.Tests.Storage;

namespace Launchpad.Tools.Tests;

/// <summary>The packer's command line where users went wrong: bundles that do not fit, bad values, reading commands, release history.</summary>
public sealed class PackerFaultTests : IDisposable
{
    private readonly TempSandbox _sandbox = new("packer-faults-");

    public void Dispose() => _sandbox.Dispose();

    /// <summary>
    /// Only names the folder and does not create it, so a test can assert that a refused command
    /// left none behind.
    /// </summary>
    private string Data => _sandbox.PathOf("data");

    [Fact]
    public void Publish_takes_the_bundle_build_type_and_version_from_the_application_folder()
    {
        var files = new GameFiles(_sandbox, "build");
        var app = AppFolder.Write(_sandbox.PathOf("app7"), buildType: 7);

        // Build type, version and metadata are left off the command line, so the values checked
        // below can only come from the application folder.
        var result = Cli.Ok("publish", "--app", app, "--core", files.Core, "--main", files.Main, "--data", Data);

        var release = Assert.Single(new ReleaseStore(new BackendFolder(Data)).List());
        Assert.Equal((7, "1.2.0"), (release.BuildType, release.AppVersion));
        // The release refers to the metadata bundle by the hash of the file the application ships.
        Assert.Equal(Packager.Hash(File.ReadAllBytes(Path.Combine(app, "StreamingAssets", "metadata.bytes"))), release.Info.AsmMetas);
        Assert.Contains("release 1: build type 7, version 1.2.0, now current", result.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void In_a_development_hosts_folder_the_version_is_the_players()
    {
        var files = new GameFiles(_sandbox, "build");
        var app = AppFolder.Write(_sandbox.PathOf("host"), withHost: true);

        Cli.Ok("publish", "--app", app, "--core", files.Core, "--main", files.Main, "--data", Data);

        Assert.Equal("1.2.0", Assert.Single(new ReleaseStore(new BackendFolder(Data)).List()).AppVersion);
    }

    /// <summary>
    /// Pairs a kind of misfit with texts that must all appear in the one error message.
    /// </summary>
    public static TheoryData<string, string[]> MisfitBundles() => new()
    {
        // A Debug build's Ember (the test compiler builds without optimizations) where the application ships its own.
        { "Debug", ["does not fit the application", "Debug build", "Debug and Release compile different images"] },
        { "high", ["packed differently from the bundle it ships", "--high", "Leave out --metadata"] },
        { "short", ["holds 7 images; the application ships 8"] },
    };

    [Theory]
    [MemberData(nameof(MisfitBundles))]
    public void Publish_refuses_a_bundle_the_application_does_not_ship(string misfit, string[] messages)
    {
        var files = new GameFiles(_sandbox, "build");
        var images = MetadataBundleSource.Read(HotfixConstants.MetadataAssemblies, AppContext.BaseDirectory).Images.ToList();
        // "Debug" replaces image 1, which is Ember, with a stub compiled here. "high" keeps the
        // same images but packs them into different bytes. The last arm keeps the first seven of
        // the eight images.
        var bundle = misfit switch
        {
            "Debug" => Packager.PackMetadata([.. images.Select((image, i) => i == 1 ? GameCodeBuilder.Compile("Ember", "namespace Ember; public static class Stub { }").Image : image)]).Bytes,
            "high" => Packager.PackMetadata(images, ContainerCompression.High).Bytes,
            _ => Packager.PackMetadata(images[..7]).Bytes,
        };
        var path = _sandbox.Write("misfit.bytes", bundle);

        var result = Cli.Run([.. files.PublishArgs(Data), "--metadata", path]);

        foreach (var message in messages)
        {
            result.AssertFails(1, message);
        }

        // The bundle is refused before anything is stored, so not even the database file exists.
        Assert.False(File.Exists(Path.Combine(Data, "launchpad.db")));

        // The application's own bundle, given by hand, is the same as leaving it out.
        Cli.Ok([.. files.PublishArgs(Data), "--metadata", Path.Combine(files.App, "StreamingAssets", "metadata.bytes")]);
    }

    [Fact]
    public void An_application_folder_without_its_bundle_says_to_build_the_application()
    {
        var files = new GameFiles(_sandbox, "build");
        File.Delete(Path.Combine(files.App, "StreamingAssets", "metadata.bytes"));
        Cli.Run(files.PublishArgs(Data)).AssertFails(1, "ships no StreamingAssets/metadata.bytes. Build the application");
    }

    [Theory]
    [InlineData("--build-type|abc", "--build-type must be a number from 0 to 255, not 'abc'")]
    [InlineData("--build-type|256", "--build-type must be a number from 0 to 255, not '256'")]
    [InlineData("--build-type|-1", "--build-type")]
    [InlineData("--app-version|latest", "--app-version must be \"*\" or a version such as 1.2.0, not 'latest'")]
    [InlineData("--app-version|1.2.0;rm", "--app-version must be")]
    [InlineData("--app-version|1", "--app-version must be")]
    public async Task Bad_values_exit_with_2_and_one_message_from_the_real_program(string option, string message)
    {
        var files = new GameFiles(_sandbox, "build");

        // The last three option and value pairs are cut off, then --data is given again with the
        // one option under test. "--build-type|256" becomes two arguments, and 256 is the first
        // number past the allowed range.
        var result = await Processes.RunToolAsync("Launchpad.Packer", [.. files.PublishArgs(Data)[..^6], "--data", Data, .. option.Split('|')]);

        result.AssertFails(2, message);
        Assert.DoesNotContain("Unhandled exception", result.Error, StringComparison.Ordinal);
        // The values are checked before the data folder is created.
        Assert.False(Directory.Exists(Data));
    }

    /// <summary>
    /// The third value is what an empty PostgreSQL backend answers; the SQLite rows do not use it,
    /// because there the missing folder or file is itself the error.
    /// </summary>
    [SkippableTheory]
    [InlineData("SQLite", "releases", "")]
    [InlineData("SQLite", "rollback|--build-type|1|--app-version|*", "")]
    [InlineData("SQLite", "activate|1", "")]
    [InlineData("PostgreSQL", "releases", "no releases")]
    [InlineData("PostgreSQL", "rollback|--build-type|1|--app-version|*", "No release of build type 1, version * to roll back.")]
    [InlineData("PostgreSQL", "activate|1", "There is no release 1. Nothing changed.")]
    public void Reading_and_rolling_back_never_create_a_data_folder_or_database(string store, string command, string emptyBackendSays)
    {
        if (store == "PostgreSQL")
        {
            // A database is the operator's to create; without the schema it is an empty backend, and stays without one.
            using var database = PostgresServer.CreateDatabase();
            var result = Cli.Run([.. command.Split('|'), "--database", database.ConnectionString]);
            // Listing no releases is a success, while rollback and activate need a release to act
            // on and exit with 1.
            if (command == "releases")
            {
                Assert.True(result.ExitCode == 0, result.ToString());
                Assert.Equal(emptyBackendSays, result.Output.Trim());
            }
            else
            {
                result.AssertFails(1, emptyBackendSays);
            }

            // Still no tables: the command did not create the schema just to find it empty.
            Assert.Equal(0L, database.Scalar("SELECT COUNT(*) FROM pg_tables WHERE schemaname = 'public'"));
            return;
        }

        var missing = _sandbox.PathOf("no", "such");
        Cli.Run([.. command.Split('|'), "--data", missing]).AssertFails(1, $"There is no data folder '{missing}'");
        // Checks the parent folder, so creating any part of the path would fail the test.
        Assert.False(Directory.Exists(_sandbox.PathOf("no")));

        // A folder that exists without a database is a different mistake and gets its own message.
        // It has to stay empty, since opening SQLite carelessly would create the file.
        var empty = _sandbox.Folder("empty");
        Cli.Run([.. command.Split('|'), "--data", empty]).AssertFails(1, "holds no launchpad.db: nothing was ever published there");
        Assert.Empty(Directory.GetFileSystemEntries(empty));
    }

    [SkippableFact]
    public void Releases_refuses_an_older_schema_and_names_what_upgrades_it()
    {
        using var database = PostgresServer.CreateDatabase();
        // Builds a schema table of version 1 by hand. Its key can only be true, so it holds at
        // most one row.
        database.Scalar("""
            CREATE TABLE launchpad_schema (only_row boolean PRIMARY KEY DEFAULT TRUE CHECK (only_row), version integer NOT NULL);
            INSERT INTO launchpad_schema (version) VALUES (1);
            """);

        Cli.Run("releases", "--database", database.ConnectionString).AssertFails(1, $"has schema version 1, older than this tool's {Launchpad.Publishing.Storage.BackendStore.SchemaVersion}");

        // Neither the version nor the number of tables may change: the command refuses and does
        // not upgrade. The column is an integer and COUNT(*) a bigint, hence 1 here and 1L below.
        Assert.Equal(1, database.Scalar("SELECT version FROM launchpad_schema"));
        Assert.Equal(1L, database.Scalar("SELECT COUNT(*) FROM pg_tables WHERE schemaname = 'public'"));
    }

    [Fact]
    public void Activate_rolls_back_to_any_release_and_forward_again_and_releases_shows_the_history()
    {
        // Each game logs a different text, so the main assemblies differ. Publishing them in order
        // gives releases 1, 2 and 3.
        var files = new[] { "a", "b", "c" }.Select(n => new GameFiles(_sandbox, n, Samples.MainLogging("release " + n))).ToArray();
        foreach (var f in files)
        {
            Cli.Ok(f.PublishArgs(Data));
        }

        var store = new ReleaseStore(new BackendFolder(Data));
        // Release 4 is for any version. It is kept apart from those for 1.2.0, so activating one
        // of them leaves it current.
        Cli.Ok(files[0].PublishArgs(Data, appVersion: "*"));

        // Back two releases at once, then forward to the newest.
        Assert.Contains("release 1 is current for build type 1, version 1.2.0", Cli.Ok("activate", "1", "--data", Data).Output, StringComparison.Ordinal);
        Assert.Equal(1, store.FindCurrent(1, "1.2.0")!.Id);
        // The list runs from newest to oldest. Activating 1 marks 2 and 3 as rolled back, while 4
        // and 1 are both current, each for its own version.
        Assert.Equal([(4L, ReleaseStatus.Current), (3L, ReleaseStatus.RolledBack), (2L, ReleaseStatus.RolledBack), (1L, ReleaseStatus.Current)],
            store.List().Select(r => (r.Id, r.Status)));
        using (var activated = JsonDocument.Parse(Cli.Ok("activate", "3", "--data", Data, "--json").Output))
        {
            Assert.Equal((3, "current"), (activated.RootElement.GetProperty("id").GetInt32(), activated.RootElement.GetProperty("status").GetString()));
        }

        Assert.Equal(3, store.FindCurrent(1, "1.2.0")!.Id);
        Cli.Ok("activate", "2", "--data", Data);
        Assert.Equal(2, store.FindCurrent(1, "1.2.0")!.Id);
        // No release names version 9.0.0, so it falls back to release 4.
        Assert.Equal(4, store.FindCurrent(1, "9.0.0")!.Id);

        // The release for any version does not reach a version that has its own: activate says so.
        Assert.Contains("version 1.2.0 has a current release of its own (2), which its devices get instead",
            Cli.Ok("activate", "4", "--data", Data).Output, StringComparison.Ordinal);

        var table = Cli.Ok("releases", "--data", Data).Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Matches(@"^ +id +status +build +version +published \(UTC\) +server +Game\.Core +Game\.Main +metadata", table[0]);
        Assert.Matches(@"^ +3  rolled back +1  1\.2\.0 +\d{4}-\d\d-\d\d \d\d:\d\d:\d\d ", table[2]);
        Assert.Matches(@"^ +2  current ", table[3]);

        using var json = JsonDocument.Parse(Cli.Ok("releases", "--data", Data, "--json").Output);
        var second = json.RootElement.EnumerateArray().Single(r => r.GetProperty("id").GetInt64() == 2);
        Assert.Equal("current", second.GetProperty("status").GetString());
        Assert.Equal(store.List().Single(r => r.Id == 2).Info.AsmMain, second.GetProperty("info").GetProperty("asmMain").GetString());
        Assert.True(second.GetProperty("publishedAt").GetDateTimeOffset() > DateTimeOffset.UtcNow.AddMinutes(-5));

        // 99 is a proper number with no release behind it and exits with 1; "two" is not a number
        // and exits with 2.
        Cli.Run("activate", "99", "--data", Data).AssertFails(1, "There is no release 99. Nothing changed.");
        Cli.Run("activate", "two", "--data", Data).AssertFails(2, "two");
    }

    [Fact]
    public async Task The_environment_names_the_data_folder_and_progress_is_plain_lines_unless_quiet()
    {
        var files = new GameFiles(_sandbox, "build");
        // Drops --data and its value, leaving LAUNCHPAD_DATA as the only source of the folder.
        var args = files.PublishArgs(Data)[..^2];
        var environment = new Dictionary<string, string> { ["LAUNCHPAD_DATA"] = Data };

        var normal = await Cli.RunAsync(args, environment);
        Assert.True(normal.ExitCode == 0, normal.ToString());
        Assert.True(File.Exists(Path.Combine(Data, "launchpad.db")));
        Assert.Contains("packing Game.Core", normal.Error, StringComparison.Ordinal);
        Assert.Contains("release 1 registered\n", normal.Error.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        // A carriage return would redraw a line in place, which garbles captured output.
        Assert.DoesNotContain("\r", normal.Error, StringComparison.Ordinal);

        // The same files are published again: a new release is registered although Game.Main is
        // unchanged. With --quiet the progress on standard error disappears, but the result on
        // standard output stays.
        var quiet = await Cli.RunAsync([.. args, "--quiet"], environment);
        Assert.Equal("", quiet.Error);
        Assert.Contains("release 2:", quiet.Output, StringComparison.Ordinal);
        Assert.Contains("Game.Main: unchanged", quiet.Output, StringComparison.Ordinal);

        Cli.Run([.. args, "--quiet", "--verbose"]).AssertFails(2, "contradict");
    }

    [Theory]
    [InlineData("publsh", "Did you mean 'publish' for 'publsh'?")]
    [InlineData("relases", "Did you mean 'releases' for 'relases'?")]
    [InlineData("releases|--dat|x", "Did you mean '--data' for '--dat'?")]
    public void A_mistyped_word_gets_a_suggestion(string commandLine, string suggestion)
    {
        var result = Cli.Run(commandLine.Split('|'));
        result.AssertFails(2, suggestion);
        // After a typo, a complaint about a missing command would only distract from the
        // suggestion.
        Assert.DoesNotContain("Required command", result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void No_command_at_all_says_so()
    {
        // With no arguments there is no word to correct, so here the missing command is the right
        // thing to report.
        Cli.Run().AssertFails(2, "Required command was not provided.");
    }
}
