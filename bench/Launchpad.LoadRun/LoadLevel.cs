/*
 * Drives one load level over HTTP and sums it up: RunAsync starts as many workers as the
 * concurrency, and each claims the next start number from a shared counter until the starts or the
 * time run out. A start is four requests in a row, timed into its own four slots of one shared
 * array, so the workers need no lock. Once the workers have ended, the slots are sorted for the
 * percentiles and returned in a LevelResult, which also formats its table row.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Launchpad.Contract;

namespace Launchpad.LoadRun;

/// <summary>One load level: a number of simulated starts, so many in flight at once, each request timed.</summary>
internal static class LoadLevel
{
    public static async Task<LevelResult> RunAsync(Deployment deployment, string setup, int starts, int concurrency, TimeSpan maxTime)
    {
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = concurrency, UseProxy = false, AutomaticDecompression = DecompressionMethods.None };
        using var client = new HttpClient(handler) { BaseAddress = deployment.Front, Timeout = TimeSpan.FromSeconds(30) };
        var latencies = new double[starts * 4];
        // Begins at -1 because a worker increments before it reads: the first one gets start 0.
        var next = -1;
        var done = 0;
        var errors = 0;
        // Checked only between starts and not handed to the requests, so a start under way at the
        // deadline still makes all four of them.
        using var deadline = new CancellationTokenSource(maxTime);
        var core = ContentFiles.ContentPath("Game.Core", deployment.CoreHash);
        var main = ContentFiles.ContentPath("Game.Main", deployment.MainHash);

        async Task TimedAsync(int slot, Func<Task<HttpResponseMessage>> send)
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                using var answer = await send();
                await answer.Content.CopyToAsync(Stream.Null);
                if (!answer.IsSuccessStatusCode)
                {
                    Interlocked.Increment(ref errors);
                }
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException)
            {
                Interlocked.Increment(ref errors);
            }

            // Outside the try, so a failed request leaves its time in the latencies as well as
            // raising the error count.
            latencies[slot] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        }

        async Task WorkerAsync()
        {
            int start;
            while ((start = Interlocked.Increment(ref next)) < starts && !deadline.IsCancellationRequested)
            {
                var slot = start * 4;
                await TimedAsync(slot, () => client.PostAsync(VersionQuery.Path, VersionQuery.Form("1", "1.2.0")));
                await TimedAsync(slot + 1, () => client.GetAsync(core, HttpCompletionOption.ResponseHeadersRead));
                await TimedAsync(slot + 2, () => client.GetAsync(main, HttpCompletionOption.ResponseHeadersRead));
                await TimedAsync(slot + 3, () => client.GetAsync(
                    ErrorReport.AddressBeforeMessage("", "1", "1.2.0", "", "load-" + start.ToString(CultureInfo.InvariantCulture))
                    + Uri.EscapeDataString("[LoadAssemblyAsync] Exception: simulated failure of start " + start.ToString(CultureInfo.InvariantCulture))));
                Interlocked.Increment(ref done);
            }
        }

        var wall = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, concurrency).Select(_ => Task.Run(WorkerAsync)));
        wall.Stop();

        // Starts that were never claimed leave zeros at the end of the array, which would pull the
        // percentiles down. With 200 starts done, the first 800 slots count.
        var measured = latencies.AsSpan(0, done * 4).ToArray();
        Array.Sort(measured);
        return new LevelResult(setup, concurrency, done, measured.Length, measured.Length / wall.Elapsed.TotalSeconds,
            Percentile(measured, 0.50), Percentile(measured, 0.99), Percentile(measured, 0.999), errors);
    }

    /// <summary>
    /// Nearest rank in an ascending array: with 800 values, rank 0.999 gives ceil(799.2) = 800, so
    /// index 799, the largest. No values give NaN.
    /// </summary>
    private static double Percentile(double[] sorted, double rank) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(rank * sorted.Length) - 1)];
}

/// <summary>The figures of one load level.</summary>
internal sealed record LevelResult(string Setup, int Concurrency, int Starts, int Requests, double RequestsPerSecond, double P50, double P99, double P999, int Errors)
{
    /// <summary>
    /// Its 13 columns must stay in the order in which Row writes its cells.
    /// </summary>
    public const string Header = """
        | setup | starts in flight | starts | requests | requests/s | p50 ms | p99 ms | p99.9 ms | errors | reports sent | stored | dropped (counted) | lost |
        |---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|
        """;

    public long? ReportsSent { get; init; }

    public long? ReportsStored { get; init; }

    public long? ReportsDropped { get; init; }

    /// <summary>
    /// Unknown counts become blank cells, and the lost column is filled only when all three are
    /// known: 6200 sent, 6150 stored and 40 dropped give 10 lost.
    /// </summary>
    public string Row(long? stored, long? dropped) => string.Create(
        CultureInfo.InvariantCulture,
        $"| {Setup} | {Concurrency} | {Starts} | {Requests} | {RequestsPerSecond:0} | {P50:0.00} | {P99:0.00} | {P999:0.00} | {Errors} | {ReportsSent?.ToString(CultureInfo.InvariantCulture) ?? ""} | {stored?.ToString(CultureInfo.InvariantCulture) ?? ""} | {dropped?.ToString(CultureInfo.InvariantCulture) ?? ""} | {(ReportsSent is { } sent && stored is { } s && dropped is { } d ? (sent - s - d).ToString(CultureInfo.InvariantCulture) : "")} |");
}
