/*
 * Checks the error reports the launcher sends to the log service: the query they carry, the stored
 * preferences in it, and what a slow or refusing service does to a start. The first two tests boot
 * in editor mode, wait for that start to fail, and then raise errors by hand through
 * Engine.Invoke. The third runs device starts whose metadata bundle holds damaged images, so that
 * the launcher raises the errors itself.
 */
using Ember.Logging;
using Ember.Web;
using Launchpad.TestSupport;

namespace Game.Launcher.Tests;

public sealed class ErrorReportTests
{
    [Fact]
    public async Task A_report_carries_the_build_the_stored_preferences_and_the_percent_encoded_message()
    {
        await using var world = await LauncherWorld.CreateAsync();
        using var run = world.NewRun(editor: true);
        // The space, plus and slash all need escaping in a query: "acc 1+2" has to arrive as
        // acc%201%2B2.
        run.Engine.Preferences.SetText("LoginAccountKey", "acc 1+2");
        run.Engine.Preferences.SetText("LastUid", "u/7");
        run.Boot();
        run.RunUntil(() => run.Unobserved.Count > 0, "the editor path to fail for lack of local code");

        // Two failures in one frame, the stored uid changing between them: two reports, both with the first values.
        run.Engine.Invoke(() =>
        {
            run.Launcher.LogErrorFormat("[getVersion] Exception: {0} {1}", "x", "中文~ok");
            run.Engine.Preferences.SetText("LastUid", "changed");
            run.Launcher.LogErrorFormat("second");
        });
        run.RunUntilReports(2);

        var reports = world.Server.LogReports;
        // The tilde is unreserved and stays as it is, while each Chinese character turns into its
        // three UTF-8 bytes.
        Assert.Equal(
            "?APIVersion=0.6.0&buildType=1&gameVersion=1.2.0&lastCode=acc%201%2B2&lastUid=u%2F7&message=%5BgetVersion%5D%20Exception%3A%20x%20%E4%B8%AD%E6%96%87~ok",
            reports.Single(r => r.Query["message"] != "second").RawQuery);
        Assert.Equal("u/7", reports.Single(r => r.Query["message"] == "second").Query["lastUid"]);
        Assert.Contains("[getVersion] Exception: x 中文~ok", run.Errors);
        Assert.All(reports, r => Assert.Equal("GET", r.Method));
    }

    [Fact]
    public async Task Without_stored_preferences_both_keys_are_sent_empty()
    {
        await using var world = await LauncherWorld.CreateAsync();
        using var run = world.NewRun(editor: true).Boot();
        run.RunUntil(() => run.Unobserved.Count > 0, "the editor path to fail");
        run.Engine.Invoke(() => run.Launcher.LogErrorFormat("{0}", new InvalidOperationException("bad")));
        run.RunUntilReports(1);

        var report = Assert.Single(world.Server.LogReports);
        // An exception that was never thrown has no stack trace, so its text is only the type and
        // the message.
        Assert.Contains("&lastCode=&lastUid=&message=System.InvalidOperationException%3A%20bad", report.RawQuery);
    }

    [Fact]
    public async Task Reports_never_hold_up_the_launcher_and_a_failed_report_only_reaches_the_log()
    {
        await using var world = await LauncherWorld.CreateAsync();
        var images = HotfixConstants.MetadataAssemblies.Select(ShippedImages.ImageOf).ToArray();
        images[0] = [1, 2, 3];
        images[1] = [4, 5];
        // WriteBundle takes the hash of this very container, so the bundle passes verification and
        // the damage shows only when the two images are loaded.
        world.WriteBundle(TestPackages.Pack(TestPackages.MetadataBundlePayload(images)));
        world.Announce();
        world.Server.HoldLogReports();

        using (var held = world.NewRun().Boot())
        {
            held.RunUntilStarted();
            Assert.Equal(
                ["[LoadMetadata][0][System.Private.CoreLib] error: BAD_IMAGE", "[LoadMetadata][1][Ember] error: BAD_IMAGE"],
                held.Errors);
            // The game is already running while both reports still wait for an answer.
            held.RunUntil(() => world.Server.LogReports.Count == 2, "both reports to be in flight");
        }

        world.Server.ReleaseLogReports();
        world.Server.ClearRequests();
        world.Server.LogStatus = 500;
        using var refused = world.NewRun().Boot();
        refused.RunUntilStarted();
        refused.RunUntil(() => refused.Unobserved.Count == 2, "both failed reports to reach the failure channel");
        Assert.All(refused.Unobserved, e => Assert.Equal("HTTP error 500 (Internal Server Error)", Assert.IsType<WebRequestException>(e).Message));
        // The two BAD_IMAGE errors are in the log as well, so the count goes by the exception's
        // type name.
        Assert.Equal(2, refused.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Text.StartsWith("Ember.Web.WebRequestException", StringComparison.Ordinal)));
    }
}
