using System.Globalization;
using Ember.Logging;
using Ember.Tasks;

namespace InstantiationRefs;

public sealed partial class RefTypes
{
    /// <summary>The clock the demonstration operations wait on.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Where the demonstration operations write; the current engine's log when not given.</summary>
    public EngineLog? Log { get; init; }

    private EngineLog DemoLog =>
        Log ?? Ember.Engine.Current?.Log ?? throw new InvalidOperationException("No engine is running; give the demonstration a log to write to.");

    /// <summary>Greets, runs <see cref="TestAsync2"/> on a worker and waits for it, then reports the end.</summary>
    /// <returns>Always 0.</returns>
    /// <remarks>Blocks the caller for the whole wait; on a worker the awaited step cannot need the caller's thread to go on.</remarks>
    public int Main_1()
    {
        var log = DemoLog;
        log.Info("hello, world");
        Task.Run(TestAsync2).GetAwaiter().GetResult();
        log.Info("async task end");
        log.Info("async task end2");
        return 0;
    }

    /// <summary>Waits for a plain delay and a delayed number at once, then writes the number.</summary>
    /// <returns>Always 0.</returns>
    public async Task<int> TestAsync()
    {
        var log = DemoLog;
        var delay = Task.Delay(TimeSpan.FromMilliseconds(10), Time);
        var number = NumberLater();
        await Task.WhenAll(delay, number);
        log.Info((await number).ToString(CultureInfo.InvariantCulture));
        return 0;

        async Task<int> NumberLater()
        {
            await Task.Delay(TimeSpan.FromMilliseconds(10), Time);
            return 100;
        }
    }

    /// <summary>Writes a line, waits three seconds, writes another.</summary>
    public Task TestAsync2() => WriteAround(TimeSpan.FromMilliseconds(3000));

    /// <summary>Writes a line, waits ten milliseconds, writes another.</summary>
    public Task TestAsync3() => WriteAround(TimeSpan.FromMilliseconds(10));

    /// <summary>A fire-and-forget step that does nothing.</summary>
    public Detached Load() => default;

    /// <summary>An awaitable step that does nothing.</summary>
    public Task LoadAsync(string name) => Task.CompletedTask;

    /// <summary>An awaitable step that gives no object.</summary>
    public Task<object?> LoadObjectAsync(string assetName) => Task.FromResult<object?>(null);

    /// <summary>An awaitable step that gives no bytes.</summary>
    public Task<byte[]> LoadBytesAsync(string assetName) => Task.FromResult(Array.Empty<byte>());

    private async Task WriteAround(TimeSpan wait)
    {
        var log = DemoLog;
        log.Info("async task 1");
        await Task.Delay(wait, Time);
        log.Info("async task 2");
    }
}
