using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Launchpad.TestSupport;

/// <summary>A step of a start, as the servers see it.</summary>
public enum FaultStep
{
    /// <summary>The version query to the platform server.</summary>
    VersionQuery,

    /// <summary>The download of the "Game.Core" package.</summary>
    GameCore,

    /// <summary>The download of the "Game.Main" package.</summary>
    GameMain,

    /// <summary>An error report to the log service.</summary>
    ErrorReport,
}

/// <summary>What a faulty server does instead of a good answer.</summary>
public enum FaultKind
{
    /// <summary>Answers 404 with an error page.</summary>
    NotFound,

    /// <summary>Answers 500 with an error page that holds line breaks and terminal escapes.</summary>
    ServerError,

    /// <summary>Drops the connection before any answer.</summary>
    Reset,

    /// <summary>Announces the whole body, sends half of it, then drops the connection.</summary>
    CloseMidBody,

    /// <summary>Announces the whole body, sends a few bytes, then goes quiet, holding the connection open.</summary>
    Stall,

    /// <summary>Sends one byte of the body every 50 ms, for ever.</summary>
    Trickle,

    /// <summary>Sends the first half of the body as if it were all of it.</summary>
    Truncated,

    /// <summary>Sends the body with one bit flipped in its middle.</summary>
    BitFlip,

    /// <summary>Sends the bytes given with the fault (another package's, say).</summary>
    OtherBytes,

    /// <summary>Sends a body without a length that goes on well past any limit (64 MiB).</summary>
    Oversized,
}

/// <summary>One fault: its kind, the bytes an <see cref="FaultKind.OtherBytes"/> fault sends, and how many requests it hits.</summary>
public sealed record Fault(FaultKind Kind, byte[]? Bytes = null, int Times = int.MaxValue)
{
    /// <summary>The error page of <see cref="FaultKind.ServerError"/>.</summary>
    public const string ErrorPage = "<html>\r\n\u001b[31mupstream broke\u001b[0m\r\n</html>";

    /// <summary>Answers <paramref name="context"/> the faulty way; <paramref name="good"/> is what a good answer would have sent.</summary>
    internal async Task ApplyAsync(HttpContext context, byte[] good)
    {
        var response = context.Response;
        var aborted = context.RequestAborted;
        try
        {
            switch (Kind)
            {
                case FaultKind.NotFound:
                    response.StatusCode = 404;
                    await response.WriteAsync($"not found: {context.Request.Path}", aborted);
                    return;
                case FaultKind.ServerError:
                    response.StatusCode = 500;
                    await response.WriteAsync(ErrorPage, aborted);
                    return;
                case FaultKind.Reset:
                    context.Abort();
                    return;
                case FaultKind.CloseMidBody:
                    response.ContentLength = good.Length;
                    await response.Body.WriteAsync(good.AsMemory(0, good.Length / 2), aborted);
                    await response.Body.FlushAsync(aborted);
                    context.Abort();
                    return;
                case FaultKind.Stall:
                    response.ContentLength = good.Length;
                    await response.Body.WriteAsync(good.AsMemory(0, Math.Min(8, good.Length / 2)), aborted);
                    await response.Body.FlushAsync(aborted);
                    await Task.Delay(Timeout.Infinite, aborted);
                    return;
                case FaultKind.Trickle:
                    response.ContentLength = good.Length;
                    for (var i = 0; i < good.Length; i++)
                    {
                        await response.Body.WriteAsync(good.AsMemory(i, 1), aborted);
                        await response.Body.FlushAsync(aborted);
                        await Task.Delay(50, aborted);
                    }

                    return;
                case FaultKind.Truncated:
                    await SendAsync(response, good.AsMemory(0, good.Length / 2), aborted);
                    return;
                case FaultKind.BitFlip:
                    var flipped = good.ToArray();
                    flipped[flipped.Length / 2] ^= 0x10;
                    await SendAsync(response, flipped, aborted);
                    return;
                case FaultKind.OtherBytes:
                    await SendAsync(response, Bytes ?? [], aborted);
                    return;
                case FaultKind.Oversized:
                    // Chunked: no length tells the client in advance.
                    context.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
                    var block = Encoding.ASCII.GetBytes(new string(' ', 64 * 1024));
                    for (var i = 0; i < 1024; i++)
                    {
                        await response.Body.WriteAsync(block, aborted);
                    }

                    return;
            }
        }
        catch (OperationCanceledException)
        {
            // The client gave up, as it should.
        }
    }

    private static async Task SendAsync(HttpResponse response, ReadOnlyMemory<byte> body, CancellationToken aborted)
    {
        response.ContentType = "application/octet-stream";
        response.ContentLength = body.Length;
        await response.Body.WriteAsync(body, aborted);
    }
}

/// <summary>The faults planned per step, each used up by the requests it hits.</summary>
internal sealed class FaultPlan
{
    private readonly ConcurrentDictionary<FaultStep, (Fault Fault, int Left)> _faults = new();
    private readonly ConcurrentDictionary<FaultStep, int> _hits = new();
    private readonly ConcurrentDictionary<FaultStep, TaskCompletionSource> _hit = new();

    public void Set(FaultStep step, Fault fault) => _faults[step] = (fault, fault.Times);

    public void Clear() => _faults.Clear();

    public int Hits(FaultStep step) => _hits.GetValueOrDefault(step);

    public Task FirstHit(FaultStep step) => Signal(step).Task;

    public Fault? Take(string path)
    {
        if (StepOf(path) is not { } step || !_faults.TryGetValue(step, out var planned) || planned.Left <= 0)
        {
            return null;
        }

        _faults[step] = planned with { Left = planned.Left - 1 };
        _hits.AddOrUpdate(step, 1, (_, n) => n + 1);
        Signal(step).TrySetResult();
        return planned.Fault;
    }

    private TaskCompletionSource Signal(FaultStep step) => _hit.GetOrAdd(step, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    private static FaultStep? StepOf(string path) => path switch
    {
        FakeBackend.VersionPath => FaultStep.VersionQuery,
        FakeBackend.LogPath => FaultStep.ErrorReport,
        _ when path.StartsWith(FakeBackend.AssembliesPath + "asm_Game.Core_", StringComparison.Ordinal) => FaultStep.GameCore,
        _ when path.StartsWith(FakeBackend.AssembliesPath + "asm_Game.Main_", StringComparison.Ordinal) => FaultStep.GameMain,
        _ => null,
    };
}
