using Ember.Web;
using Launchpad.TestSupport;
using Microsoft.AspNetCore.Http;

namespace Ember.Tests;

/// <summary>A body streamed to a sink: every byte once and in order on a worker, with the request's bounds and headers.</summary>
public sealed class WebBodySinkTests : IAsyncLifetime, IDisposable
{
    private readonly EngineFixture _fixture = new();
    private FakeBackend _server = null!;

    public async Task InitializeAsync() => _server = await FakeBackend.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose() => _fixture.Dispose();

    public static TheoryData<string, int, string?> Cases => new()
    {
        // what the server does, the body size limit, the error expected (null: the sink gets the whole body)
        { "whole", 1 << 20, null },
        { "past the limit", 64 * 1024, "is larger than 65536 bytes" },
        { "error status", 1 << 20, "HTTP error 404 (Not Found)\nnone here" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_sink_gets_the_body_as_it_arrives_within_the_bounds(string how, int limit, string? error)
    {
        var body = new byte[300_000];
        new Random(7).NextBytes(body);
        string? range = null;
        _server.Route("/body", async ctx =>
        {
            range = ctx.Request.Headers.Range;
            if (how == "error status")
            {
                ctx.Response.StatusCode = 404;
                await ctx.Response.WriteAsync("none here");
                return;
            }

            ctx.Response.Headers.ETag = "\"e\"";
            for (var at = 0; at < body.Length; at += 10_000)
            {
                await ctx.Response.Body.WriteAsync(body.AsMemory(at, 10_000), ctx.RequestAborted);
                await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
            }
        });

        var sink = new RecordingSink(_fixture.Engine);
        var failure = Run(async () =>
        {
            using var request = _fixture.Engine.Web.Get(_server.BaseAddress + "/body");
            request.Limits = request.Limits with { MaxBodyBytes = limit };
            request.SetHeader("Range", "bytes=0-");
            request.StreamBodyTo(sink);
            try
            {
                await request.SendAsync();
                Assert.Throws<InvalidOperationException>(() => request.Bytes);
                return null;
            }
            catch (WebRequestException ex)
            {
                return ex.Message;
            }
        });

        Assert.Equal("bytes=0-", range);
        if (error is null)
        {
            Assert.Null(failure);
            Assert.Equal(body, sink.Bytes.ToArray());
            Assert.Equal(("\"e\"", true, false), (sink.Tag, sink.Closed, sink.OnMainThread));
        }
        else
        {
            Assert.Contains(error, failure, StringComparison.Ordinal);
            Assert.False(sink.Closed);
            Assert.InRange(sink.Bytes.Length, 0, limit);
        }
    }

    [Fact]
    public void A_header_with_a_line_break_and_a_sink_after_sending_are_refused()
    {
        using var request = _fixture.Engine.Web.Get(_server.BaseAddress + "/x");
        Assert.Throws<ArgumentException>(() => request.SetHeader("If-Range", "a\r\nHost: elsewhere"));
        _ = request.SendAsync();
        Assert.Throws<InvalidOperationException>(() => request.StreamBodyTo(new RecordingSink(_fixture.Engine)));
    }

    private T Run<T>(Func<Task<T>> work)
    {
        Task<T>? task = null;
        _fixture.Engine.Invoke(() => task = work());
        Assert.True(_fixture.Host.RunUntil(() => task!.IsCompleted), "the request did not finish");
        return task!.GetAwaiter().GetResult();
    }

    private sealed class RecordingSink(Engine engine) : IWebBodySink
    {
        public MemoryStream Bytes { get; } = new();

        public string? Tag { get; private set; }

        public bool Closed { get; private set; }

        public bool OnMainThread { get; private set; }

        public void Open(WebRequest request)
        {
            Tag = request.Header("ETag");
            OnMainThread |= engine.IsMainThread;
        }

        public void Write(ReadOnlySpan<byte> bytes)
        {
            Bytes.Write(bytes);
            OnMainThread |= engine.IsMainThread;
        }

        public void Close() => Closed = true;
    }
}
