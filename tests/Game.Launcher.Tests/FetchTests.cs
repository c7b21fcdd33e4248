/*
 * Checks the launcher's GetDataAsync and GetTextAsync by themselves, over a file path, HTTP and
 * unusable addresses. IdleRun boots one start in editor mode and waits until it has given up;
 * Fetch then begins a call inside the engine and runs frames until its task ends. A failed fetch
 * must give an empty result instead of throwing, with the error going to the log and to the log
 * service.
 */
namespace Game.Launcher.Tests;

public sealed class FetchTests
{
    [Fact]
    public async Task A_fetch_gives_the_body_and_a_failure_is_reported_and_gives_an_empty_result()
    {
        await using var world = await LauncherWorld.CreateAsync();
        world.Server.Publish("/empty", []);
        world.Server.Publish("/text", "grüße"u8.ToArray());
        var packaged = File.ReadAllBytes(Path.Combine(world.Streaming, "metadata.bytes"));
        using var run = IdleRun(world);

        Assert.Equal(packaged, Fetch(run, l => l.GetDataAsync(world.Streaming + "/metadata.bytes")));
        Assert.Equal("grüße", Fetch(run, l => l.GetTextAsync(world.Server.BaseAddress + "/text")));
        // An empty body looks just like a failed fetch, so only the empty error list below tells
        // them apart.
        Assert.Empty(Fetch(run, l => l.GetDataAsync(world.Server.BaseAddress + "/empty")));
        Assert.Empty(run.Errors);

        Assert.Empty(Fetch(run, l => l.GetDataAsync(world.Server.BaseAddress + "/missing")));
        Assert.Equal("", Fetch(run, l => l.GetTextAsync(world.Server.BaseAddress + "/missing")));
        Assert.Empty(Fetch(run, l => l.GetDataAsync("")));
        Assert.Empty(Fetch(run, l => l.GetDataAsync("ftp://127.0.0.1/x")));
        run.RunUntilReports(4);

        // The fetches ran one after another, so the log has a fixed order.
        Assert.Collection(
            run.Errors,
            e => Assert.StartsWith("[GetDataAsync] Exception: Ember.Web.WebRequestException: HTTP error 404 (Not Found)\nnot found: /missing", e),
            e => Assert.StartsWith("[GetTextAsync] Exception: Ember.Web.WebRequestException: HTTP error 404 (Not Found)\nnot found: /missing", e),
            e => Assert.StartsWith("[GetDataAsync] Exception: System.ArgumentException: A web request needs an address", e),
            e => Assert.StartsWith("[GetDataAsync] Exception: System.ArgumentException: Cannot request 'ftp://127.0.0.1/x'", e));
        // Reports are sent side by side and may arrive in any order.
        Assert.Equal(run.Errors.Order(StringComparer.Ordinal), world.Server.LogReports.Select(r => r.Query["message"]).Order(StringComparer.Ordinal));
    }

    /// <summary>A launcher whose boot has ended (the editor path finds no local game), ready to run single steps.</summary>
    internal static LauncherRun IdleRun(LauncherWorld world)
    {
        var run = world.NewRun(editor: true).Boot();
        run.RunUntil(() => run.Unobserved.Count > 0, "the editor path to give up");
        // Clears what the boot left behind, so later checks see only the steps of the test.
        world.Server.ClearRequests();
        run.Log.Clear();
        return run;
    }

    internal static T Fetch<T>(LauncherRun run, Func<GameLauncher, Task<T>> step)
    {
        Task<T>? task = null;
        run.Engine.Invoke(() => task = step(run.Launcher));
        run.RunUntil(() => task!.IsCompleted, "the fetch");
        // The task has completed, so this does not block, and a failure surfaces as itself and not
        // inside an AggregateException.
        return task!.GetAwaiter().GetResult();
    }
}
