using Ember.Web;
using Launchpad.TestSupport;
using Microsoft.AspNetCore.Http;

namespace Ember.Tests;

public sealed class RedirectTests : IAsyncLifetime, IDisposable
{
    private readonly EngineFixture _fixture = new();
    private FakeBackend _server = null!;
    private FakeBackend _elsewhere = null!;

    public async Task InitializeAsync()
    {
        _server = await FakeBackend.StartAsync();
        _elsewhere = await FakeBackend.StartAsync();
        _elsewhere.Publish("/steal", "foreign code"u8.ToArray());
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        await _elsewhere.DisposeAsync();
    }

    public void Dispose() => _fixture.Dispose();

    public static TheoryData<int, string, string> RefusedHops => new()
    {
        { 307, "http://localhost:{elsewhere}/steal", "it leaves the host 127.0.0.1" },
        { 307, "http://127.0.0.1:{elsewhere}/steal", "for another port or scheme" },
        { 302, "ftp://127.0.0.1:{elsewhere}/steal", "only http and https locations are followed" },
        { 301, "gopher://127.0.0.1:70/1steal", "only http and https locations are followed" },
        { 308, "https://cdn.example.com/steal", "it leaves the host 127.0.0.1" },
        { 303, "http://cdn.example.com/steal", "plain HTTP is allowed for loopback hosts only" },
        { 307, "http://player:secret@127.0.0.1:{server}/ok", "must not carry user information" },
    };

    [Theory]
    [MemberData(nameof(RefusedHops))]
    public void A_hop_that_breaks_the_rules_of_the_first_address_fails_the_request_and_names_the_location(int status, string pattern, string reason)
    {
        var location = Fill(pattern);
        Redirect("/hop", status, location);
        _server.Publish("/ok", "ok"u8.ToArray());

        foreach (var post in new[] { false, true })
        {
            var (succeeded, error) = Send("/hop", post);

            Assert.False(succeeded);
            Assert.StartsWith($"The answer of '{_server.BaseAddress}/hop' redirects to '{location}', which is refused: ", error, StringComparison.Ordinal);
            Assert.Contains(reason, error, StringComparison.Ordinal);
        }

        Assert.DoesNotContain(_elsewhere.Requests, r => r.Path == "/steal");
        Assert.DoesNotContain(_server.Requests, r => r.Path == "/ok");
    }

    [Fact]
    public void Hops_on_the_same_origin_are_followed_a_307_repeats_the_post_a_302_or_303_turns_it_into_a_get()
    {
        // The fake has read and recorded the body before the route runs.
        _server.Route("/echo", context => context.Response.WriteAsync(context.Request.Method + " " + _server.Requests[^1].BodyText));
        Redirect("/keep", 307, "/echo");
        Redirect("/relative-then-absolute", 302, "keep");
        Redirect("/see-other", 303, _server.BaseAddress + "/echo");

        Assert.Equal((true, "POST a=1&b=%C3%BC"), Send("/keep", post: true));
        Assert.Equal((true, "GET "), Send("/relative-then-absolute", post: true));
        Assert.Equal((true, "GET "), Send("/see-other", post: true));
        Assert.Equal((true, "GET "), Send("/keep", post: false));
    }

    [Fact]
    public void A_redirect_loop_ends_after_the_hop_limit_and_a_redirect_without_location_is_an_error()
    {
        Redirect("/loop", 302, "/loop");
        _server.Route("/nowhere", context =>
        {
            context.Response.StatusCode = 307;
            return Task.CompletedTask;
        });

        var (loopOk, loop) = Send("/loop", post: false);
        var (nowhereOk, nowhere) = Send("/nowhere", post: false);

        Assert.False(loopOk);
        Assert.EndsWith($"which is refused: more than {Redirects.MaxHops} redirects are not followed.", loop, StringComparison.Ordinal);
        Assert.Equal(Redirects.MaxHops + 1, _server.Requests.Count(r => r.Path == "/loop"));
        Assert.False(nowhereOk);
        Assert.Equal($"The answer of '{_server.BaseAddress}/nowhere' is a redirect (307) without a usable location; it is not followed.", nowhere);
    }

    public static TheoryData<string, string, string?> Rules => new()
    {
        { "http://127.0.0.1:5080/a", "http://127.0.0.1:5080/b?c", null },
        { "http://127.0.0.1:5080/a", "https://127.0.0.1/b", null },
        { "https://cdn.example.com/a", "https://CDN.example.com/b", null },
        { "https://cdn.example.com/a", "http://cdn.example.com/b", "plain HTTP is allowed for loopback hosts only, and cdn.example.com is not one" },
        { "https://cdn.example.com/a", "https://cdn.example.com:8443/b", "it leaves https://cdn.example.com for another port or scheme" },
        { "https://cdn.example.com/a", "https://cdn.example.com.evil.net/b", "it leaves the host cdn.example.com" },
        { "http://[::1]:5080/a", "http://[::1]:5080/b", null },
        { "http://127.0.0.1:5080/a", "file:///etc/passwd", "only http and https locations are followed" },
        { "http://127.0.0.1:5080/a", "javascript:alert(1)", "only http and https locations are followed" },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Each_hop_is_held_to_the_scheme_transport_and_host_of_the_first_address(string origin, string location, string? refusal)
    {
        Assert.Equal(refusal, Redirects.Refusal(new Uri(origin), new Uri(location)));
    }

    private string Fill(string pattern) => pattern
        .Replace("{elsewhere}", new Uri(_elsewhere.BaseAddress).Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
        .Replace("{server}", new Uri(_server.BaseAddress).Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

    private void Redirect(string path, int status, string location) => _server.Route(path, context =>
    {
        context.Response.StatusCode = status;
        context.Response.Headers.Location = location;
        return Task.CompletedTask;
    });

    private (bool Succeeded, string Result) Send(string path, bool post)
    {
        Task<(bool, string)>? task = null;
        _fixture.Engine.Invoke(() => task = SendAsync());
        Assert.True(_fixture.Host.RunUntil(() => task!.IsCompleted), "the request did not finish");
        return task!.GetAwaiter().GetResult();

        async Task<(bool, string)> SendAsync()
        {
            using var request = post
                ? _fixture.Engine.Web.PostForm(_server.BaseAddress + path, [new("a", "1"), new("b", "ü")])
                : _fixture.Engine.Web.Get(_server.BaseAddress + path);
            try
            {
                await request.SendAsync();
                return (true, request.Text);
            }
            catch (WebRequestException ex)
            {
                return (false, ex.Message);
            }
        }
    }
}
