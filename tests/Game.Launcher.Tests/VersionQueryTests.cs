using System.Text;

namespace Game.Launcher.Tests;

public sealed class VersionQueryTests
{
    [Theory]
    [InlineData(new byte[] { 1 }, "1.2.0", 1)]
    [InlineData(new byte[] { 0 }, "1.2.0", 0)]
    [InlineData(new byte[] { 0x32 }, "7.0", 50)]
    [InlineData(new byte[] { 255, 9, 9 }, "1.2.0", 255)]
    public async Task The_request_carries_the_first_byte_of_the_build_mark_and_the_application_version(byte[] mark, string version, int buildType)
    {
        await using var world = await LauncherWorld.CreateAsync();
        world.WriteBuildMark(mark);
        using var run = world.NewRun(appVersion: version).Boot();
        run.RunUntil(() => run.Log.Contains("[LoadMetadata]"), "the load sequence");

        var request = Assert.Single(world.Server.VersionRequests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("application/x-www-form-urlencoded", request.ContentType);
        Assert.Equal($"buildType={buildType}&gameVersion={version}&isPre=0&installId={run.Engine.Preferences.GetText(GameLauncher.InstallIdKey, "")}", request.BodyText);
        Assert.Contains($$"""[getVersion] request: {"buildType":"{{buildType}}","gameVersion":"{{version}}","isPre":"0"}""", run.Infos);
        Assert.Contains("[getVersion] response: " + world.Server.VersionAnswer, run.Infos);
        Assert.Equal(buildType, PlatformSettings.BuildType);
    }

    [Fact]
    public void IsPre_is_zero_for_every_build_type()
    {
        // 0 to 255 covers every byte value, so the cast loses nothing.
        Assert.All(Enumerable.Range(0, 256), b => Assert.Equal("0", GameLauncher.IsPre((byte)b)));
    }

    /// <summary>
    /// Each row gives a key, the raw JSON put behind it and the value expected in PlatformSettings.
    /// Integers may come bare or as text, even with blanks and a plus sign, so " +12 " gives 12.
    /// isAuditing is true for 1 alone; 2 and -1 are valid but give false. Text keys accept a
    /// number, which becomes its text, and keep null.
    /// </summary>
    public static TheoryData<string, string, object?> Conversions => new()
    {
        { "isAuditing", "1", true },
        { "isAuditing", "\"1\"", true },
        { "isAuditing", "0", false },
        { "isAuditing", "2", false },
        { "isAuditing", "-1", false },
        { "resVersion", "\"12\"", 12 },
        { "resVersion", "\" +12 \"", 12 },
        { "resVersion", "-2147483648", int.MinValue },
        { "platform", "\"-4\"", -4 },
        { "serverVersion", "3", "3" },
        { "serverVersion", "null", null },
        { "manifest", "\"ü\"", "ü" },
        { "url", "null", null },
        { "asmMetas", "null", "(query succeeds)" },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public async Task Answer_values_are_converted_by_their_key(string key, string json, object? expected)
    {
        await using var world = await LauncherWorld.CreateAsync();
        world.Server.VersionAnswer = Answer(world, key, json);
        using var run = world.NewRun().Boot();
        // Stopping at a quit request too lets a failed query reach the next assertion, which
        // prints the logged errors.
        run.RunUntil(() => run.Log.Contains("[LoadMetadata]") || run.Engine.App.QuitRequested, "the query to end");

        Assert.False(run.Engine.App.QuitRequested, string.Join("\n", run.Errors));
        // serverVersion is stored under another name, GameVersion. asmMetas has no setting to read
        // here, so its row falls to the last arm and proves only that null does not fail the
        // query.
        object? actual = key switch
        {
            "isAuditing" => PlatformSettings.IsAuditing,
            "resVersion" => PlatformSettings.ResVersion,
            "platform" => PlatformSettings.Platform,
            "serverVersion" => PlatformSettings.GameVersion,
            "manifest" => PlatformSettings.Manifest,
            "url" => PlatformSettings.Url,
            _ => "(query succeeds)",
        };
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// 2147483648 is one more than an int can hold. null fails here although text keys accept it,
    /// and true fails for isAuditing because that flag is read as an integer.
    /// </summary>
    public static TheoryData<string, string> BadValues => new()
    {
        { "isAuditing", "true" },
        { "isAuditing", "\"yes\"" },
        { "resVersion", "12.5" },
        { "resVersion", "null" },
        { "resVersion", "2147483648" },
        { "platform", "\"\"" },
        { "platform", "[1]" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public async Task A_value_that_is_no_32_bit_integer_fails_the_query(string key, string json)
    {
        await using var world = await LauncherWorld.CreateAsync();
        world.Server.VersionAnswer = Answer(world, key, json);
        var run = FailedQuery(world);
        Assert.Contains(key, run);
    }

    /// <summary>
    /// The first answer cannot be parsed, so the parser's own exception appears in the message. The
    /// others are valid JSON with the wrong root, and the message names the kind that was found.
    /// </summary>
    public static TheoryData<string, string> BadAnswers => new()
    {
        { "not json", "System.Text.Json." },
        { "null", "not a JSON object but Null" },
        { "[1,2]", "not a JSON object but Array" },
        { "\"text\"", "not a JSON object but String" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public async Task An_answer_that_is_no_json_object_fails_the_query(string answer, string fragment)
    {
        await using var world = await LauncherWorld.CreateAsync();
        world.Server.VersionAnswer = answer;
        var message = FailedQuery(world);
        Assert.Contains(fragment, message);
    }

    [Fact]
    public async Task A_missing_key_fails_after_the_keys_before_it_are_written()
    {
        await using var world = await LauncherWorld.CreateAsync();
        world.Announce(a => a.Remove("wss"));
        // These old values differ from those in the announced answer, so each setting shows
        // afterwards whether it was written.
        PlatformSettings.GameVersion = PlatformSettings.Manifest = PlatformSettings.Url = PlatformSettings.Wss = "old";
        PlatformSettings.ResVersion = PlatformSettings.Platform = -9;
        PlatformSettings.IsAuditing = true;
        PlatformSettings.BuildType = 77;

        var message = FailedQuery(world);

        Assert.Contains("no key \"wss\"", message);
        // The build type replaces 77 even though the query fails, so it does not depend on a
        // complete answer.
        Assert.Equal(1, PlatformSettings.BuildType);
        // Keys are handled in order and nothing is rolled back: the three before wss keep their
        // new values, while wss and the three after it stay old.
        Assert.Equal(("2.3.4", "manifest-7", "https://game.example/api"), (PlatformSettings.GameVersion, PlatformSettings.Manifest, PlatformSettings.Url));
        Assert.Equal(("old", -9, -9, true), (PlatformSettings.Wss, PlatformSettings.ResVersion, PlatformSettings.Platform, PlatformSettings.IsAuditing));
    }

    [Fact]
    public async Task A_missing_asmMetas_fails_after_every_other_destination_is_written()
    {
        await using var world = await LauncherWorld.CreateAsync();
        world.Announce(a =>
        {
            a.Remove("asmMetas");
            a["isAuditing"] = 1;
        });
        // Starting from false makes the true below proof of a write. The test above shows that
        // isAuditing comes after wss; this one shows that it is written before asmMetas is found
        // missing.
        PlatformSettings.IsAuditing = false;
        var message = FailedQuery(world);
        Assert.Contains("no key \"asmMetas\"", message);
        Assert.True(PlatformSettings.IsAuditing);
    }

    [Fact]
    public async Task An_error_status_or_an_unreachable_server_fails_the_query()
    {
        await using var world = await LauncherWorld.CreateAsync();
        world.Server.VersionStatus = 503;
        world.Server.VersionAnswer = "down for maintenance";
        var message = FailedQuery(world);
        Assert.Contains("HTTP error 503 (Service Unavailable)\ndown for maintenance", message);

        using var run = world.NewRun();
        run.Launcher.Options = run.Launcher.Options with { PlatformServer = "http://127.0.0.1:1" };
        run.Boot();
        run.RunUntil(() => run.Engine.App.QuitRequested, "the quit request");
        Assert.Contains(run.Errors, e => e.StartsWith("[getVersion] Exception: Ember.Web.WebRequestException", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_missing_or_empty_build_mark_stops_the_boot_before_the_request_without_report_or_quit(bool present)
    {
        await using var world = await LauncherWorld.CreateAsync();
        // Deleting the file first gives the missing case; writing an empty one afterwards gives
        // the other.
        File.Delete(Path.Combine(world.Resources, "build_mark.bytes"));
        if (present)
        {
            world.WriteBuildMark([]);
        }

        using var run = world.NewRun().Boot();
        // This failure gives no log text or quit request to wait for, so a fixed number of frames
        // is stepped.
        run.Host.Step(3);

        // The exception surfaces as an unobserved one, unlike a failed query, which is logged
        // under [getVersion] and ends in a quit.
        var failure = Assert.Single(run.Unobserved);
        Assert.Contains("build_mark", failure.Message);
        Assert.Empty(world.Server.Requests);
        Assert.False(run.Engine.App.QuitRequested);
        Assert.DoesNotContain(run.Errors, e => e.StartsWith("[getVersion]", StringComparison.Ordinal));
    }

    /// <summary>Boots, expects the query to fail, be logged, reported and end in a quit with no load path; gives the error line.</summary>
    private static string FailedQuery(LauncherWorld world)
    {
        using var run = world.NewRun().Boot();
        run.RunUntil(() => run.Engine.App.QuitRequested, "the quit request");
        var line = Assert.Single(run.Errors);
        Assert.StartsWith("[getVersion] Exception: ", line);
        // The quit request does not show that the report has arrived, so wait for it before
        // reading the server's list.
        run.RunUntilReports(1);
        var report = Assert.Single(world.Server.LogReports);
        Assert.Equal(line, report.Query["message"]);
        Assert.DoesNotContain(run.Log.Entries, e => e.Text.StartsWith("[LoadMetadata]", StringComparison.Ordinal) || e.Text.Contains("Game.Main", StringComparison.Ordinal));
        Assert.Empty(world.Server.PackageRequests);
        return line;
    }

    /// <summary>
    /// The json goes in as it stands, so the caller supplies any quotes: key platform with [1]
    /// yields "platform":[1]. That also allows values of the wrong type. The hashes are the world's
    /// own, so a run whose query succeeds can go on to load.
    /// </summary>
    private static string Answer(LauncherWorld world, string key, string json)
    {
        var builder = new StringBuilder("{");
        var values = new Dictionary<string, string>
        {
            ["serverVersion"] = "\"2.3.4\"",
            ["manifest"] = "\"m\"",
            ["url"] = "\"u\"",
            ["wss"] = "\"w\"",
            ["resVersion"] = "1",
            ["platform"] = "2",
            ["isAuditing"] = "0",
            ["asmCore"] = $"\"{world.CoreHash}\"",
            ["asmMain"] = $"\"{world.MainHash}\"",
            ["asmMetas"] = $"\"{world.MetasHash}\"",
        };
        // Replaces the default under an existing key, so the key appears once in the answer.
        values[key] = json;
        builder.AppendJoin(",", values.Select(p => $"\"{p.Key}\":{p.Value}"));
        return builder.Append('}').ToString();
    }
}
