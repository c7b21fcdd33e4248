/*
 * Measures one deployment after another under load and prints the figures as a table and a latency
 * plot. LoadOptions turns the command line into settings; then come the SQLite setup, PostgreSQL
 * once per instance count, the fault scenarios and the overflow run, as far as they were asked
 * for. MeasureAsync runs the levels of a deployment, adds them to the shared results list and
 * compares the reports sent with those stored and dropped. The exit code is 2 for a command line
 * that gets the usage text, 1 when a measured level had errors, else 0.
 */
using System.Globalization;
using Launchpad.LoadRun;
using Launchpad.TestSupport;

// A bounded load run on loopback; see docs/benchmarks.md for the command and the figures.
var options = LoadOptions.Parse(args);
if (options is null)
{
    Console.WriteLine(LoadOptions.Usage);
    return 2;
}

var paths = Paths.Find() with { CoresPerInstance = options.CoresPerInstance };
var results = new List<LevelResult>();
using var sandbox = new TempSandbox("load-");
var quiet = new Dictionary<string, string>
{
    // Every simulated device comes from 127.0.0.1: the per-client limit would stop all but the first.
    ["DevServer__Reports__PerClientPerMinute"] = "0",
};

// Takes over the deployment and disposes it at the end, also when a level throws. An overflow run
// uses only the highest concurrency.
async Task MeasureAsync(Deployment deployment, bool overflow)
{
    var sent = 0L;
    await using (deployment)
    {
        // The warm-up stays out of the table, but its reports reach the same store, so they must
        // be in the sum or the lost figure would be wrong.
        sent += (await LoadLevel.RunAsync(deployment, "warm-up", starts: 200, concurrency: 20, options.MaxTime)).Starts;
        foreach (var concurrency in overflow ? [options.Concurrency.Max()] : options.Concurrency)
        {
            var result = await LoadLevel.RunAsync(deployment, deployment.Name, options.Starts, concurrency, options.MaxTime);
            sent += result.Starts;
            results.Add(result);
            Console.WriteLine(result.Row(stored: null, dropped: null));
        }

        // The backends must stop before the count: while they run, queued reports may still be on
        // their way to the store.
        await deployment.StopBackendsAsync();
        var (stored, dropped) = deployment.CountReports();
        // The counts cover the whole deployment, so they go on its last level only. With the
        // default options that is 200 + 3 * 2000 = 6200 reports sent. The list cannot be empty
        // here, as Numbers yields at least one concurrency or throws.
        results[^1] = results[^1] with { ReportsSent = sent, ReportsStored = stored, ReportsDropped = dropped };
        Console.WriteLine($"{deployment.Name}: {sent} reports sent, {stored} stored, {dropped} counted as dropped, {sent - stored - dropped} lost uncounted");
    }
}

if (options.Setups.Contains("sqlite"))
{
    await MeasureAsync(await Deployment.StartSqliteAsync(paths, sandbox.Folder("sqlite"), quiet, "1 instance, SQLite"), overflow: false);
}

if (options.Setups.Contains("postgres"))
{
    var admin = options.Postgres ?? throw new InvalidOperationException("PostgreSQL: pass --postgres CONNECTION or set LAUNCHPAD_TEST_POSTGRES (source .ci/services && services_start)");
    var nginx = options.Nginx ?? throw new InvalidOperationException("nginx: pass --nginx PATH or set LAUNCHPAD_TEST_NGINX");
    // Each instance count gets a deployment and a folder of its own, so the report counts of one
    // run don't mix with the next.
    foreach (var instances in options.Instances)
    {
        await MeasureAsync(await Deployment.StartPostgresAsync(paths, sandbox.Folder($"postgres-{instances}"), admin, nginx, instances, quiet, $"{instances} instance(s), PostgreSQL, nginx"), overflow: false);
    }
}

if (options.Faults)
{
    var nginx = options.Nginx ?? throw new InvalidOperationException("nginx: pass --nginx PATH or set LAUNCHPAD_TEST_NGINX");
    await FaultRun.RunAsync(paths, sandbox.Folder("faults"), nginx, quiet, options.Concurrency.Max(), TimeSpan.FromSeconds(options.PhaseSeconds));
    // With --setups none the program ends here, before the table and the plot, as no level was
    // measured.
    if (options.Setups.Length == 0)
    {
        return 0;
    }
}

if (options.Overflow)
{
    // A queue of 20 written one report per transaction cannot keep up: drops must equal what is missing.
    var tight = new Dictionary<string, string>(quiet) { ["DevServer__Reports__QueueCapacity"] = "20", ["DevServer__Reports__BatchSize"] = "1" };
    // The word "overflow" in this name is what keeps the run out of the latency plot below; the
    // table still shows it.
    await MeasureAsync(await Deployment.StartSqliteAsync(paths, sandbox.Folder("overflow"), tight, "1 instance, SQLite, queue of 20 (overflow)"), overflow: true);
}

Console.WriteLine();
Console.WriteLine(LevelResult.Header);
// Rows printed during the run had no report counts yet; these have them on the last level of each
// deployment.
foreach (var result in results)
{
    Console.WriteLine(result.Row(result.ReportsStored, result.ReportsDropped));
}

var plot = Path.GetFullPath(options.Plot ?? Path.Combine(paths.Root, "docs", "load-latency.png"));
LatencyPlot.Save(results.Where(r => !r.Setup.Contains("overflow", StringComparison.Ordinal)).ToList(), plot);
Console.WriteLine($"plot: {plot}");
return results.Any(r => r.Errors > 0) ? 1 : 0;

/// <summary>The command line of the load run.</summary>
internal sealed record LoadOptions(int Starts, int[] Concurrency, string[] Setups, int[] Instances, bool Overflow, string? Postgres, string? Nginx, string? Plot, TimeSpan MaxTime, int CoresPerInstance)
{
    /// <summary>Whether to run the fault scenarios (on a PostgreSQL cluster of the run's own).</summary>
    public bool Faults { get; init; }

    /// <summary>How long each fault phase runs.</summary>
    public int PhaseSeconds { get; init; } = 5;

    /// <summary>
    /// The defaults named here are written again as literals in Parse, so change both together.
    /// </summary>
    public const string Usage = """
        Launchpad.LoadRun: simulated device starts (version query, two package downloads, one error report each) on loopback.

          --starts N             starts per load level (default 2000)
          --concurrency A,B,C    starts in flight at once, one level each (default 100,150,200)
          --setups LIST          sqlite, postgres or both (default sqlite,postgres)
          --instances A,B        backend instances behind nginx on PostgreSQL, one run each (default 2)
          --overflow             also run one instance with a report queue made to overflow
          --postgres CONNECTION  an administrator connection [default: LAUNCHPAD_TEST_POSTGRES]
          --nginx PATH           the nginx binary [default: LAUNCHPAD_TEST_NGINX, else /usr/sbin/nginx]
          --plot FILE            where the latency plot goes (default docs/load-latency.png)
          --max-seconds S        each level stops after this long at most (default 120)
          --cores-per-instance K pin each backend process to K cores of its own (taskset), as on hosts of their own
          --faults               version queries through three instances while one is killed, one stopped and the
                                 database stopped for twice a phase (a PostgreSQL cluster of the run's own); with
                                 --setups none, only that
          --phase-seconds S      how long each fault phase runs (default 5)
        """;

    /// <summary>
    /// Returns null, which makes the caller print the usage, for --help, a bare word or a last
    /// option without its value. A number that does not parse throws instead.
    /// </summary>
    public static LoadOptions? Parse(string[] args)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var overflow = false;
        var faults = false;
        for (var i = 0; i < args.Length; i++)
        {
            // The two flags are tested before the general case, which would otherwise take the
            // argument after them as their value.
            if (args[i] == "--overflow")
            {
                overflow = true;
            }
            else if (args[i] == "--faults")
            {
                faults = true;
            }
            else if (args[i].StartsWith("--", StringComparison.Ordinal) && i + 1 < args.Length && args[i] != "--help")
            {
                // Steps over the value too: for "--starts 500" the loop goes on after 500. An
                // option given twice keeps its last value.
                values[args[i]] = args[++i];
            }
            else
            {
                return null;
            }
        }

        static int[] Numbers(string text) => [.. text.Split(',').Select(n => int.Parse(n, CultureInfo.InvariantCulture))];
        // The option wins over the environment variable; if neither gives a path, /usr/sbin/nginx
        // is used when it exists, else null. Null fails only in the runs that need nginx.
        var nginx = values.GetValueOrDefault("--nginx") ?? Environment.GetEnvironmentVariable(NginxProcess.Variable);
        return new LoadOptions(
            int.Parse(values.GetValueOrDefault("--starts", "2000"), CultureInfo.InvariantCulture),
            Numbers(values.GetValueOrDefault("--concurrency", "100,150,200")),
            values.GetValueOrDefault("--setups", "sqlite,postgres") is "none" ? [] : values.GetValueOrDefault("--setups", "sqlite,postgres").Split(','),
            Numbers(values.GetValueOrDefault("--instances", "2")),
            overflow,
            values.GetValueOrDefault("--postgres") ?? Environment.GetEnvironmentVariable("LAUNCHPAD_TEST_POSTGRES"),
            string.IsNullOrEmpty(nginx) ? (File.Exists("/usr/sbin/nginx") ? "/usr/sbin/nginx" : null) : nginx,
            values.GetValueOrDefault("--plot"),
            TimeSpan.FromSeconds(int.Parse(values.GetValueOrDefault("--max-seconds", "120"), CultureInfo.InvariantCulture)),
            int.Parse(values.GetValueOrDefault("--cores-per-instance", "0"), CultureInfo.InvariantCulture))
        {
            Faults = faults,
            PhaseSeconds = int.Parse(values.GetValueOrDefault("--phase-seconds", "5"), CultureInfo.InvariantCulture),
        };
    }
}
