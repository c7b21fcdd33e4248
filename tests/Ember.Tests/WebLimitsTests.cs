using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;
using System.Net.Sockets;
using Ember.Web;
using Launchpad.TestSupport;
using Microsoft.AspNetCore.Http;

namespace Ember.Tests;

/// <summary>Time-outs and size limits of the web client, shortened so a server that misbehaves ends a request quickly.</summary>
/// <remarks>The server side holds connections open; only the client's clocks end them, so the tests never sleep.</remarks>
public sealed class WebLimitsTests : IAsyncLifetime, IDisposable
{
    private static readonly WebLimits s_short = new()
    {
        ConnectTimeout = TimeSpan.FromMilliseconds(300),
        IdleTimeout = TimeSpan.FromMilliseconds(400),
        Deadline = TimeSpan.FromMilliseconds(1500),
        MaxBodyBytes = 64 * 1024,
    };

    private readonly EngineFixture _fixture = new(options => options with { StreamingAssetsPath = Path.Combine(Path.GetDirectoryName(options.PersistentDataPath)!, "str%41eam") });
    private FakeBackend _server = null!;

    public WebLimitsTests() => _fixture.Engine.Web.Limits = s_short;

    public async Task InitializeAsync() => _server = await FakeBackend.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void The_defaults_fit_a_phone_and_bad_limits_are_refused()
    {
        var defaults = new WebLimits();
        Assert.InRange(defaults.ConnectTimeout, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(30));
        Assert.InRange(defaults.IdleTimeout, TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(60));
        Assert.InRange(defaults.Deadline, TimeSpan.FromMinutes(2), TimeSpan.FromMinutes(30));
        Assert.Throws<ArgumentOutOfRangeException>(() => _fixture.Engine.Web.Limits = defaults with { IdleTimeout = TimeSpan.Zero });
        Assert.Throws<ArgumentOutOfRangeException>(() => _fixture.Engine.Web.Limits = defaults with { MaxBodyBytes = -1 });
    }

    public static TheoryData<string, string> Stalls => new()
    {
        { "no headers", "timed out: no answer for 0.4 s" },
        { "quiet after a few bytes", "timed out: the body stopped for 0.4 s" },
        { "a byte now and then", "timed out: it did not finish within its deadline of 1.5 s" },
    };

    [Theory]
    [MemberData(nameof(Stalls))]
    public void A_server_that_goes_quiet_or_crawls_is_ended_by_the_client(string name, string message)
    {
        _server.Route("/stall", async ctx =>
        {
            var aborted = ctx.RequestAborted;
            if (name == "no headers")
            {
                await Task.Delay(Timeout.Infinite, aborted);
            }

            ctx.Response.ContentLength = 50_000;
            await ctx.Response.Body.WriteAsync(new byte[10], aborted);
            await ctx.Response.Body.FlushAsync(aborted);
            while (name == "a byte now and then")
            {
                await Task.Delay(100, aborted);
                await ctx.Response.Body.WriteAsync(new byte[1], aborted);
                await ctx.Response.Body.FlushAsync(aborted);
            }

            await Task.Delay(Timeout.Infinite, aborted);
        });

        var started = DateTime.UtcNow;
        var error = Fail(_server.BaseAddress + "/stall");

        Assert.Contains(message, error.Message);
        Assert.InRange(DateTime.UtcNow - started, TimeSpan.Zero, TimeSpan.FromSeconds(8));
    }

    [Fact]
    public void A_connection_that_is_never_accepted_ends_at_the_connect_time_out()
    {
        // A listener with a full backlog takes no new connection: the handshake is left unanswered.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var endPoint = (IPEndPoint)listener.LocalEndPoint!;
        using var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        filler.Connect(endPoint);

        var error = Fail($"http://127.0.0.1:{endPoint.Port}/never");

        Assert.Contains($"Cannot connect to 127.0.0.1:{endPoint.Port}", error.Message);
        Assert.Contains("no connection within 0.3 s", error.Message);
    }

    public static TheoryData<string> Oversized => new() { "announced", "chunked" };

    [Theory]
    [MemberData(nameof(Oversized))]
    public void A_body_past_the_limit_fails_without_being_taken_whole(string how)
    {
        var sent = 0L;
        _server.Route("/big", async ctx =>
        {
            if (how == "announced")
            {
                ctx.Response.ContentLength = 1_000_000_000_000_000;
            }

            var block = new byte[16 * 1024];
            for (var i = 0; i < 4096 && !ctx.RequestAborted.IsCancellationRequested; i++)
            {
                await ctx.Response.Body.WriteAsync(block, ctx.RequestAborted);
                Interlocked.Add(ref sent, block.Length);
            }
        });

        using var request = _fixture.Engine.Web.Get(_server.BaseAddress + "/big");
        var error = Fail(request);

        Assert.StartsWith($"The answer of '{_server.BaseAddress}/big' is larger than 65536 bytes", error.Message);
        Assert.InRange(request.ReceivedBytes, 0, 64 * 1024);
    }

    [Fact]
    public void A_request_can_take_a_larger_body_than_the_client_default()
    {
        var body = new byte[100_000];
        _server.Publish("/package", body);
        using var request = _fixture.Engine.Web.Get(_server.BaseAddress + "/package");
        request.Limits = s_short with { MaxBodyBytes = 200_000 };
        Run(async () =>
        {
            await request.SendAsync();
            return 0;
        });

        Assert.Equal(body.Length, request.Bytes.Length);
        Assert.Throws<InvalidOperationException>(() => request.Limits = s_short);
    }

    [Fact]
    public void A_long_error_page_with_control_characters_is_cut_and_escaped_and_read_only_in_part()
    {
        var page = "line one\r\nline two \u001b[31mred\u001b[0m " + new string('x', 300_000);
        _server.Route("/broken", async ctx =>
        {
            ctx.Response.StatusCode = 500;
            await ctx.Response.WriteAsync(page);
        });

        using var request = _fixture.Engine.Web.Get(_server.BaseAddress + "/broken");
        var error = Fail(request);

        var lines = error.Message.Split('\n');
        Assert.Equal("HTTP error 500 (Internal Server Error)", lines[0]);
        Assert.StartsWith("line one\\r\\nline two \\u001B[31mred\\u001B[0m xxx", Assert.Single(lines.Skip(1)));
        Assert.EndsWith("characters in all)", error.Message);
        Assert.InRange(error.Message.Length, 1000, 1100);
        Assert.InRange(request.ReceivedBytes, 1, 16 * 1024);
    }

    [Fact]
    public void A_streaming_assets_folder_whose_name_looks_escaped_is_read_as_it_is_named()
    {
        _fixture.Sandbox.Write("str%41eam/metadata.bytes", [1, 2, 3]);
        using var request = _fixture.Engine.Web.Get(_fixture.Engine.App.StreamingAssetsPath + "/metadata.bytes");
        Run(async () =>
        {
            await request.SendAsync();
            return 0;
        });

        Assert.Equal([1, 2, 3], request.Bytes);
    }

    private WebRequestException Fail(string address)
    {
        using var request = _fixture.Engine.Web.Get(address);
        return Fail(request);
    }

    private WebRequestException Fail(WebRequest request) => Run(async () => await Assert.ThrowsAsync<WebRequestException>(request.SendAsync));

    private T Run<T>(Func<Task<T>> work)
    {
        Task<T>? task = null;
        _fixture.Engine.Invoke(() => task = work());
        Assert.True(_fixture.Host.RunUntil(() => task!.IsCompleted, timeout: TimeSpan.FromSeconds(20)), "the request did not end");
        return task!.GetAwaiter().GetResult();
    }
}
