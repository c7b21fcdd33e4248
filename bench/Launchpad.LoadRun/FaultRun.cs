/*
 * Runs a fixed series of load phases against a three-instance fleet and prints one table row for
 * each phase after the warm-up. PhaseAsync does the measuring: workers send requests in a closed
 * loop while an optional action causes the fault partway through. The phases depend on their
 * order, because instances taken down stay down for the later ones. A single backend on SQLite is
 * measured at the end for comparison.
 */
using System.Diagnostics;
using System.Globalization;
using Launchpad.Contract;
using Launchpad.TestSupport;

namespace Launchpad.LoadRun;

/// <summary>
/// Version queries under load while the fleet is broken on purpose: an instance killed, one stopped, the database stopped
/// and started again; errors counted per fault. Beside it, what nginx alone serves of the same packages, and the
/// backends' CPU time per version query.
/// </summary>
internal static class FaultRun
{
    public static async Task RunAsync(Paths paths, string work, string nginxBinary, IReadOnlyDictionary<string, string> settings, int concurrency, TimeSpan phase)
    {
        // A cluster of this run's own: stopping it touches no server the run did not start.
        await using var postgres = await PrivatePostgres.StartAsync();
        // Declared after the cluster and so disposed before it: the fleet's clean-up needs a
        // running server to drop its database.
        await using var fleet = await Deployment.StartPostgresAsync(paths, Path.Combine(work, "fleet"), postgres.ConnectionString, nginxBinary, 3, settings, "3 instances, PostgreSQL, nginx");
        // One connection per worker, so requests do not queue inside the client and count as
        // server time.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = concurrency, UseProxy = false };
        using var client = new HttpClient(handler) { BaseAddress = fleet.Front, Timeout = TimeSpan.FromSeconds(30) };
        var rows = new List<string>();

        // Warm-up, not shown: the first seconds of each process are the JIT's.
        await PhaseAsync(client, concurrency, phase, VersionQueryAsync, []);
        // Passing the backends turns on the CPU column. Phases given an empty list leave it blank.
        var steady = await PhaseAsync(client, concurrency, phase, VersionQueryAsync, fleet.Backends);
        rows.Add(steady.Row("none (steady)"));
        var packages = await PhaseAsync(client, concurrency, phase, c => c.GetAsync($"/assemblies/asm_Game.Core_{fleet.CoreHash}.bytes"), []);
        rows.Add(packages.Row("none: nginx serving Game.Core from the content folder, same load"));

        // Faults add up from here: two instances are left after this phase and one after the next,
        // and that one alone faces the stopped database.
        rows.Add((await PhaseAsync(client, concurrency, phase, VersionQueryAsync, [], during: () =>
        {
            fleet.Backends[0].Kill();
            return Task.CompletedTask;
        })).Row("instance 1 killed (SIGKILL)"));

        rows.Add((await PhaseAsync(client, concurrency, phase, VersionQueryAsync, [], during: async () =>
        {
            using var term = Process.Start("kill", ["-TERM", fleet.Backends[1].Id.ToString(CultureInfo.InvariantCulture)]);
            await term.WaitForExitAsync();
        })).Row("instance 2 stopped (SIGTERM)"));

        var newSlot = "";
        // The row text is built only after the phase has been awaited, so newSlot is already
        // filled in when it is read.
        rows.Add((await PhaseAsync(client, concurrency, phase * 2, VersionQueryAsync, [], during: async () =>
        {
            await postgres.StopAsync();
            // The workers ask only for "1" and "1.2.0", so this combination has not been asked
            // before and shows what a backend says without an earlier answer.
            using var form = VersionQuery.Form("2", "1.0.0");
            using var never = await client.PostAsync(VersionQuery.Path, form);
            newSlot = $"{(int)never.StatusCode}, Retry-After {never.Headers.RetryAfter}";
        })).Row($"PostgreSQL stopped for {(phase * 2).TotalSeconds:0} s (a never-answered slot got {newSlot})"));
        // Awaited between phases, so the next row shows queries after the restart and not the
        // restart itself.
        await postgres.StartAgainAsync();
        rows.Add((await PhaseAsync(client, concurrency, phase, VersionQueryAsync, [])).Row("PostgreSQL started again"));

        var sqlite = await Deployment.StartSqliteAsync(paths, Path.Combine(work, "sqlite"), settings, "1 instance, SQLite");
        // The block stops this backend before the table is printed.
        await using (sqlite)
        {
            using var direct = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency, UseProxy = false }) { BaseAddress = sqlite.Front };
            rows.Add((await PhaseAsync(direct, concurrency, phase, VersionQueryAsync, sqlite.Backends)).Row("none: 1 instance on SQLite, version queries straight to it"));
        }

        Console.WriteLine();
        Console.WriteLine($"Version queries, {concurrency} in flight, {phase.TotalSeconds:0} s per phase:");
        Console.WriteLine(PhaseResult.Header);
        rows.ForEach(Console.WriteLine);
    }

    private static Task<HttpResponseMessage> VersionQueryAsync(HttpClient client) => client.PostAsync(VersionQuery.Path, VersionQuery.Form("1", "1.2.0"));

    /// <summary>Sends requests from <paramref name="concurrency"/> workers for <paramref name="length"/>, doing <paramref name="during"/> a little after the start.</summary>
    private static async Task<PhaseResult> PhaseAsync(
        HttpClient client, int concurrency, TimeSpan length, Func<HttpClient, Task<HttpResponseMessage>> send, IReadOnlyList<Process> measured, Func<Task>? during = null)
    {
        var ok = 0L;
        var errors = 0L;
        var lastKnown = 0L;
        // The token only stops workers from starting another request. Those in flight run to their
        // end, so a phase can last longer than its length.
        using var end = new CancellationTokenSource(length);
        // Processor time counts from process start, so the value before the load is subtracted
        // later. An exited process counts as 0.
        var cpu = measured.Sum(p => p.HasExited ? 0 : p.TotalProcessorTime.TotalMilliseconds);

        async Task WorkerAsync()
        {
            while (!end.IsCancellationRequested)
            {
                try
                {
                    using var answer = await send(client);
                    await answer.Content.CopyToAsync(Stream.Null);
                    // Counted once the body has been read, so an answer that breaks off midway
                    // lands in the catch as an error and not as a success.
                    Interlocked.Increment(ref answer.IsSuccessStatusCode ? ref ok : ref errors);
                    // Counted on top of ok or errors, not instead of them.
                    if (answer.Headers.Contains(VersionAnswerHeaders.LastKnown))
                    {
                        Interlocked.Increment(ref lastKnown);
                    }
                }
                catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException)
                {
                    Interlocked.Increment(ref errors);
                }
            }
        }

        var wall = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, concurrency).Select(_ => Task.Run(WorkerAsync)).ToArray();
        if (during is not null)
        {
            // With a phase of 10 s the fault comes after 2 s, so the row mixes a short healthy
            // stretch with the time after it.
            await Task.Delay(length / 5);
            await during();
        }

        await Task.WhenAll(workers);
        wall.Stop();
        // Milliseconds times 1000 gives microseconds: 1500 ms over 3000 successful answers is 500
        // µs each. Max keeps a phase without successes from dividing by zero.
        var cpuPerRequest = measured.Count == 0 ? (double?)null
            : (measured.Sum(p => p.HasExited ? 0 : p.TotalProcessorTime.TotalMilliseconds) - cpu) * 1000 / Math.Max(1, ok);
        // The rate uses the measured wall time, so requests that finish late do not inflate it.
        return new PhaseResult(ok, errors, lastKnown, (ok + errors) / wall.Elapsed.TotalSeconds, cpuPerRequest);
    }

    private sealed record PhaseResult(long Answered, long Errors, long LastKnown, double RequestsPerSecond, double? CpuMicroseconds)
    {
        public const string Header = """
            | fault | requests | errors | answered from last known | requests/s | backend CPU µs per query |
            |---|---:|---:|---:|---:|---:|
            """;

        /// <summary>
        /// The cells must stay in the order of the columns in Header. Errors are part of the
        /// requests cell: 90 answered and 10 failed show as 100 and 10.
        /// </summary>
        public string Row(string fault) => string.Create(
            CultureInfo.InvariantCulture,
            $"| {fault} | {Answered + Errors} | {Errors} | {LastKnown} | {RequestsPerSecond:0} | {(CpuMicroseconds is { } cpu ? cpu.ToString("0", CultureInfo.InvariantCulture) : "")} |");
    }
}
