using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ZelkJson.Benchmarks;

/// <summary>
/// A quick look at where a read's time goes, without the harness: time, bytes allocated and the share of the time spent
/// in collector pauses per read, for both readers of this codec and both of System.Text.Json.
/// </summary>
/// <remarks>Run with <c>--profile</c>. Best of five rounds after a warm-up; figures are per call.</remarks>
public static class ReadProfile
{
    /// <summary>Measures each reader on each answer size and prints one line per pair.</summary>
    public static void Run()
    {
        foreach (AnswerTexts.Size size in Enum.GetValues<AnswerTexts.Size>())
        {
            string text = AnswerTexts.For(size);
            int calls = size switch
            {
                AnswerTexts.Size.Small => 200_000,
                AnswerTexts.Size.Medium => 10_000,
                AnswerTexts.Size.Large => 60,
                _ => 6,
            };
            Measure($"{size} JsonNode.Parse", calls, () => JsonNode.Parse(text));
            Measure($"{size} JsonDocument.Parse", calls, () =>
            {
                using var document = JsonDocument.Parse(text);
                return document.RootElement.ValueKind;
            });
            Measure($"{size} ZelkSDKMiniJSON.Deserialize", calls, () => ZelkSDKMiniJSON.Deserialize(text));
            Measure($"{size} ZelkSDKJsonMapper.ToObject", calls, () => ZelkSDKJsonMapper.ToObject(text));
            Measure($"{size} JsonDocument.Parse, walked", calls, () => ReadAndVisitEveryValue.WalkDocument(text));
            Measure($"{size} JsonDocument.Parse, walked and kept", calls, () => ReadAndVisitEveryValue.WalkDocumentKept(text));
            Measure($"{size} ZelkSDKJsonMapper.ToObject, walked", calls, () => ReadAndVisitEveryValue.WalkJsonData(text));
        }
    }

    private static void Measure(string name, int calls, Func<object?> read)
    {
        for (int i = 0; i < (calls / 5) + 1; i++)
        {
            read();
        }

        double best = double.MaxValue;
        long allocated = 0;
        TimeSpan paused = TimeSpan.Zero;
        TimeSpan total = TimeSpan.Zero;
        for (int round = 0; round < 5; round++)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            TimeSpan pause = GC.GetTotalPauseDuration();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < calls; i++)
            {
                read();
            }

            TimeSpan elapsed = Stopwatch.GetElapsedTime(start);
            allocated = (GC.GetAllocatedBytesForCurrentThread() - bytes) / calls;
            paused += GC.GetTotalPauseDuration() - pause;
            total += elapsed;
            best = Math.Min(best, elapsed.TotalNanoseconds / calls);
        }

        Console.WriteLine($"{name,-46} {best,12:N0} ns {allocated,12:N0} B   collector pauses {paused / total,6:P0}");
    }
}
