/*
 * Listens to the launcher's Progress event through whole starts: the order of steps with an empty
 * and with a filled cache, the single failure event with its step and cause, and a handler that
 * itself throws. Handlers are attached between NewRun and Boot, because steps reported before that
 * would be missed.
 */
namespace Game.Launcher.Tests;

/// <summary>The launcher's progress events: one per step, in order, and a failure that says where and why.</summary>
public sealed class ProgressTests
{
    [Fact]
    public async Task A_start_reports_each_step_and_a_second_start_takes_the_packages_from_the_cache()
    {
        await using var world = await LauncherWorld.CreateAsync();
        string[] expected(bool download) =>
        [
            "VersionQuery", "Metadata", $"Package Game.Core download={download}", $"Package Game.Main download={download}", "Started",
        ];

        // Both passes share one world, so the first downloads the packages and the second finds
        // them in the cache.
        foreach (var download in new[] { true, false })
        {
            using var run = world.NewRun();
            var steps = Follow(run);
            run.Boot().RunUntilStarted();
            Assert.Equal(expected(download), steps);
        }
    }

    /// <summary>
    /// The last value is the beginning of the cause, not all of it, because the test compares with
    /// StartsWith.
    /// </summary>
    public static TheoryData<string, LaunchStep, string> Failures => new()
    {
        { "version answer without asmCore", LaunchStep.VersionQuery, "KeyNotFoundException: The version answer has no key \"asmCore\"." },
        { "damaged Game.Main", LaunchStep.Package, "EndOfStreamException:" },
        { "plain HTTP to a remote host", LaunchStep.Preparing, "the platform server address 'http://example.com' uses plain HTTP" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failed_start_reports_the_step_and_the_cause_once(string fault, LaunchStep step, string cause)
    {
        await using var world = await LauncherWorld.CreateAsync();
        using var run = world.NewRun();
        switch (fault)
        {
            case "version answer without asmCore":
                world.Announce(answer => answer.Remove("asmCore"));
                break;
            case "damaged Game.Main":
                // The seven bytes are too few to unpack, so the failure is an end of stream inside
                // the package step and not a download error.
                world.PublishMain([9, 0, 0, 0, 1, 2, 3]);
                world.Announce();
                break;
            default:
                // Set before Boot; the address is refused while the launcher is still preparing.
                run.Launcher.Options = run.Launcher.Options with { PlatformServer = "http://example.com" };
                break;
        }

        var failures = new List<LaunchProgress>();
        run.Launcher.Progress += p =>
        {
            if (p.Step == LaunchStep.Failed)
            {
                failures.Add(p);
            }
        };
        run.Boot();
        run.RunUntil(() => failures.Count > 0, "the failure");
        // Lets the launcher run on after the first failure, since a second report would otherwise
        // come too late for the Single check to catch.
        run.Host.Step(5);

        var failure = Assert.Single(failures);
        Assert.Equal(step, failure.FailedStep);
        Assert.StartsWith(cause, failure.Cause, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', failure.Cause!);
    }

    [Fact]
    public async Task A_failing_progress_handler_is_logged_and_the_start_goes_on()
    {
        await using var world = await LauncherWorld.CreateAsync();
        using var run = world.NewRun();
        // Throws at each event, from the first step on, so reaching the started state shows that
        // no step depends on its handler.
        run.Launcher.Progress += _ => throw new InvalidOperationException("screen broke");
        run.Boot().RunUntilStarted();
        Assert.Contains(run.Log.Texts(Ember.Logging.LogLevel.Warning), t => t.Contains("screen broke", StringComparison.Ordinal));
    }

    private static List<string> Follow(LauncherRun run)
    {
        var steps = new List<string>();
        // Just the package step carries a name and a download flag. The flag is formatted from a
        // bool here and in the expected list, so both read "True" or "False".
        run.Launcher.Progress += p => steps.Add(p.Step == LaunchStep.Package ? $"Package {p.Package} download={p.Download}" : p.Step.ToString());
        return steps;
    }
}
