using System.Text;
using Ember.Web;
using Launchpad.TestSupport;
using Microsoft.AspNetCore.Http;

namespace Ember.Tests;

public sealed class WebRequestTests : IAsyncLifetime, IDisposable
{
    private readonly EngineFixture _fixture = new();
    /// <summary>
    /// Null until xUnit has awaited InitializeAsync, which happens after construction and before
    /// the test method, so test bodies use it without a check.
    /// </summary>
    private FakeBackend _server = null!;

    public async Task InitializeAsync() => _server = await FakeBackend.StartAsync();

    /// <summary>
    /// xUnit awaits this before it calls Dispose, so the server stops while the engine still
    /// exists.
    /// </summary>
    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void Get_gives_the_body_as_bytes_and_text_and_resumes_on_the_main_thread()
    {
        // The two accented letters take two bytes each in UTF-8, so 11 characters become 13 bytes
        // and the counts compared below must be bytes, not characters.
        var body = Encoding.UTF8.GetBytes("héllo wörld");
        _server.Publish("/file", body);
        var result = Run(async () =>
        {
            using var request = _fixture.Engine.Web.Get(_server.BaseAddress + "/file");
            await request.SendAsync();
            // Read inside the work because the using disposes the request when the lambda ends.
            // IsMainThread is evaluated after the await, so it tells where the continuation
            // resumed.
            return (request.Bytes, request.Text, _fixture.Engine.IsMainThread, request.Progress, request.ReceivedBytes, request.ExpectedBytes);
        });

        Assert.Equal(body, result.Bytes);
        Assert.Equal("héllo wörld", result.Text);
        Assert.True(result.IsMainThread);
        Assert.Equal(1.0, result.Progress);
        Assert.Equal(body.Length, result.ReceivedBytes);
        Assert.Equal(body.Length, result.ExpectedBytes);
    }

    [Fact]
    public void Post_form_sends_the_fields_url_encoded_in_order()
    {
        _server.Route("/form", ctx => ctx.Response.WriteAsync("ok"));
        var text = Run(async () =>
        {
            // The names run b before a, so a sender that sorted the fields would fail the body
            // check below.
            using var request = _fixture.Engine.Web.PostForm(_server.BaseAddress + "/form", [new("b", "1 & 2"), new("a", "ü=")]);
            await request.SendAsync();
            return request.Text;
        });

        var recorded = Assert.Single(_server.Requests);
        Assert.Equal("ok", text);
        Assert.Equal("POST", recorded.Method);
        Assert.Equal("application/x-www-form-urlencoded", recorded.ContentType);
        // A space becomes +, the ampersand %26 and the equals sign %3D, while ü becomes the two
        // UTF-8 bytes %C3%BC.
        Assert.Equal("b=1+%26+2&a=%C3%BC%3D", recorded.BodyText);
    }

    [Fact]
    public void A_request_header_set_before_sending_arrives_and_one_that_could_start_another_header_is_refused()
    {
        _server.Route("/form", ctx => ctx.Response.WriteAsync("ok"));
        Run(async () =>
        {
            using var request = _fixture.Engine.Web.PostForm(_server.BaseAddress + "/form", [new("a", "1")]);
            Assert.Throws<ArgumentException>(() => request.SetHeader("X-Test", "a\r\nX-Other: b"));
            Assert.Throws<ArgumentException>(() => request.SetHeader("X Test", "a"));
            request.SetHeader("X-Test", "value-1");
            await request.SendAsync();
            Assert.Throws<InvalidOperationException>(() => request.SetHeader("X-Late", "b"));
            return request.Text;
        });

        var headers = Assert.Single(_server.Requests).Headers;
        Assert.Equal("value-1", headers["X-Test"]);
        Assert.DoesNotContain("X-Other", headers.Keys);
    }

    /// <summary>
    /// Each row holds a status, the page served and the full message expected. A page with visible
    /// text follows the status line after a newline; one that is empty or only whitespace adds
    /// nothing, not even the newline.
    /// </summary>
    public static TheoryData<int, string, string> ErrorPages => new()
    {
        { 404, "no such file", "HTTP error 404 (Not Found)\nno such file" },
        { 500, "  \n\t", "HTTP error 500 (Internal Server Error)" },
        { 503, "", "HTTP error 503 (Service Unavailable)" },
    };

    [Theory]
    [MemberData(nameof(ErrorPages))]
    public void An_error_status_fails_with_the_status_and_the_page_when_it_is_not_blank(int status, string page, string message)
    {
        _server.Route("/err", ctx =>
        {
            ctx.Response.StatusCode = status;
            return ctx.Response.WriteAsync(page);
        });

        var error = Run(async () =>
        {
            using var request = _fixture.Engine.Web.Get(_server.BaseAddress + "/err");
            var failure = await Assert.ThrowsAsync<WebRequestException>(request.SendAsync);
            Assert.Equal(WebRequestState.Failed, request.State);
            // The page reaches the caller only through the exception message: after a failure,
            // Bytes throws instead of handing out the error body.
            Assert.Throws<InvalidOperationException>(() => request.Bytes);
            return failure;
        });

        Assert.Equal(message, error.Message);
        Assert.Equal(status, error.StatusCode);
    }

    [Fact]
    public void A_connection_failure_fails_with_the_client_error_text()
    {
        var error = Run(async () =>
        {
            using var request = _fixture.Engine.Web.Get("http://127.0.0.1:1/nothing");
            return await Assert.ThrowsAsync<WebRequestException>(request.SendAsync);
        });

        Assert.Contains("127.0.0.1:1", error.Message);
        // The connection failed before any HTTP answer, so there is no status to carry and the
        // code is 0.
        Assert.Equal(0, error.StatusCode);
    }

    [Fact]
    public void A_body_cut_short_fails_with_the_read_error()
    {
        var cut = new TaskCompletionSource();
        _server.Route("/cut", async ctx =>
        {
            // Declares 1000 bytes but sends 10, so the abort leaves the client with a body it
            // knows to be incomplete.
            ctx.Response.ContentLength = 1000;
            await ctx.Response.Body.WriteAsync(new byte[10]);
            // Without the flush the first bytes could stay in the server's buffer while the
            // handler waits, and the client would have nothing to count.
            await ctx.Response.Body.FlushAsync();
            await cut.Task;
            ctx.Abort();
        });

        // Run is not used here because the test has to act between the first bytes and the end of
        // the request.
        using var request = _fixture.Engine.Web.Get(_server.BaseAddress + "/cut");
        Task? send = null;
        _fixture.Engine.Invoke(() => send = request.SendAsync());

        // Cut only once the first bytes are in, so the failure is one of reading the body.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The host is not stepped in this loop, so the byte count has to grow without the engine's
        // frames. The deadline keeps a stalled transfer from hanging the test.
        while (request.ReceivedBytes < 10 && DateTime.UtcNow < deadline)
        {
            Thread.Yield();
        }

        cut.SetResult();
        Assert.True(_fixture.Host.RunUntil(() => send!.IsCompleted));
        // RunUntil only waits for completion and does not rethrow; a faulted task wraps its error
        // in an AggregateException, hence InnerException.
        var error = Assert.IsType<WebRequestException>(send!.Exception?.InnerException);
        Assert.StartsWith($"Reading the answer of '{_server.BaseAddress}/cut' failed: ", error.Message);
        // The headers had arrived before the body broke off, so the failure still carries their
        // status 200.
        Assert.Equal(200, error.StatusCode);
    }

    [Fact]
    public void Files_inside_the_streaming_assets_folder_are_read_by_path_and_by_file_address()
    {
        // The cast keeps the low eight bits, so i = 37 gives 259 and is stored as 3. Neighbouring
        // bytes differ, which exposes shifted or lost blocks.
        var bytes = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();
        var path = _fixture.Sandbox.Write("streaming/sub/data.bytes", bytes);
        var missing = _fixture.Engine.App.StreamingAssetsPath + "/none.bytes";

        var (byPath, byUri, error) = Run(async () =>
        {
            using var first = _fixture.Engine.Web.Get(_fixture.Engine.App.StreamingAssetsPath + "/sub/data.bytes");
            await first.SendAsync();
            using var second = _fixture.Engine.Web.Get(new Uri(path).AbsoluteUri);
            await second.SendAsync();
            using var third = _fixture.Engine.Web.Get(missing);
            // A missing file inside the folder is accepted by Get and fails only when sent, unlike
            // the refused addresses in the tests below.
            var failure = await Assert.ThrowsAsync<WebRequestException>(third.SendAsync);
            return (first.Bytes, second.Bytes, failure.Message);
        });

        Assert.Equal(bytes, byPath);
        Assert.Equal(bytes, byUri);
        Assert.Contains("does not exist", error);
    }

    [Theory]
    [InlineData("")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("relative/path")]
    public void Unusable_addresses_are_refused_when_the_request_is_made(string address)
    {
        // Get itself throws, before there is a request to send, so neither Run nor a host step is
        // needed.
        Assert.Throws<ArgumentException>(() => _fixture.Engine.Web.Get(address));
    }

    [Fact]
    public void Files_outside_the_streaming_assets_folder_are_refused()
    {
        var outside = _fixture.Sandbox.Write("data/secret.txt", [1]);
        Assert.Throws<ArgumentException>(() => _fixture.Engine.Web.Get(outside));
        // This path begins with the folder's own text but resolves outside it, so comparing
        // prefixes without resolving the dots would let it through.
        Assert.Throws<ArgumentException>(() => _fixture.Engine.Web.Get(_fixture.Engine.App.StreamingAssetsPath + "/../data/secret.txt"));
        // The path lies inside the folder and is still refused, because a form cannot be posted to
        // a file.
        Assert.Throws<ArgumentException>(() => _fixture.Engine.Web.PostForm(_fixture.Engine.App.StreamingAssetsPath + "/x", []));
    }

    [Fact]
    public void Progress_is_readable_while_the_body_arrives()
    {
        var release = new TaskCompletionSource();
        _server.Route("/slow", async ctx =>
        {
            ctx.Response.ContentLength = 2000;
            await ctx.Response.Body.WriteAsync(new byte[1000]);
            await ctx.Response.Body.FlushAsync();
            await release.Task;
            await ctx.Response.Body.WriteAsync(new byte[1000]);
        });

        using var request = _fixture.Engine.Web.Get(_server.BaseAddress + "/slow");
        var done = false;
        _fixture.Engine.Invoke(() => Wait(request.SendAsync()));
        // Sets the flag only after the await has resumed, so done turning true shows that the
        // caller's continuation ran, not merely that the transfer ended.
        async void Wait(Task send)
        {
            await send;
            done = true;
        }

        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (request.ReceivedBytes < 1000 && DateTime.UtcNow < deadline)
        {
            Thread.Yield();
        }

        // Half of the declared 2000 bytes are in and the handler is still waiting, so the value is
        // stable while it is checked.
        Assert.Equal(0.5, request.Progress);
        Assert.False(done);
        Assert.Same(request, Assert.Single(_fixture.Engine.Web.Running));
        release.SetResult();
        Assert.True(_fixture.Host.RunUntil(() => done));
        Assert.Equal(2000, request.Bytes.Length);
        Assert.Empty(_fixture.Engine.Web.Running);
    }

    [Fact]
    public void A_request_is_sent_once()
    {
        _server.Publish("/once", [1]);
        Run(async () =>
        {
            using var request = _fixture.Engine.Web.Get(_server.BaseAddress + "/once");
            await request.SendAsync();
            // The second send throws at the call itself and not through a returned task, which is
            // why the synchronous Assert.Throws fits.
            Assert.Throws<InvalidOperationException>(() => { _ = request.SendAsync(); });
            return 0;
        });
    }

    /// <summary>
    /// Runs async work to its end from a synchronous test. The host must be stepped here, since
    /// blocking on the task would stop the frames its continuations need. GetResult is reached only
    /// once the task is complete, and it rethrows the original exception, so asserts inside the
    /// work fail the test with their own message.
    /// </summary>
    private T Run<T>(Func<Task<T>> work)
    {
        Task<T>? task = null;
        _fixture.Engine.Invoke(() => task = work());
        Assert.True(_fixture.Host.RunUntil(() => task!.IsCompleted), "the work did not finish");
        return task!.GetAwaiter().GetResult();
    }
}
