/*
 * Drives a backend started afresh for each test and checks how it answers input it must refuse or
 * limit: malformed or oversized forms, links out of the content folder, forwarded headers and
 * unsuitable listening addresses. State is arranged first through BackendRig (a release, a link, a
 * deleted folder, changed options), then requests are sent and the status, body, log or stored
 * report is checked. Requests that a normal client would not send as written go through the rig's
 * RawAsync, the others through an HttpClient. No backend is shared between tests, so they need no
 * order.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Launchpad.Publishing;
using Microsoft.Extensions.Logging;

namespace Launchpad.Tools.Tests;

/// <summary>What clients send that the backend must refuse with a 4xx, and what it must not serve.</summary>
public sealed class BackendInputTests
{
    private const string VersionPath = "/prd/platform/version/getVersion";

    /// <summary>
    /// Each row holds a case name, the raw end of a request (its last headers, the blank line and
    /// the body) and a piece of text the refusal must contain. The two chunk sizes are hexadecimal:
    /// nine digits starting with 1 need 33 bits, twenty F digits need 80, so they overflow a 32-bit
    /// and a 64-bit length. The row with too many fields is otherwise well formed, 18 fields in 71
    /// bytes, so it is their number that is refused. The bad escape is refused later than the
    /// others, as a build type and not as an unreadable form.
    /// </summary>
    public static TheoryData<string, string, string> MalformedForms() => new()
    {
        { "charset utf-7", "Content-Type: application/x-www-form-urlencoded; charset=utf-7\r\nContent-Length: 32\r\n\r\nbuildType=1&gameVersion=1&isPre=0", "charset must be UTF-8" },
        { "unknown charset", "Content-Type: application/x-www-form-urlencoded; charset=x-nonsense\r\nContent-Length: 32\r\n\r\nbuildType=1&gameVersion=1&isPre=0", "charset must be UTF-8" },
        { "broken chunk size", "Content-Type: application/x-www-form-urlencoded\r\nTransfer-Encoding: chunked\r\n\r\nzz\r\nbuildType=1\r\n0\r\n\r\n", "cannot be read" },
        { "chunk size past 32 bits", "Content-Type: application/x-www-form-urlencoded\r\nTransfer-Encoding: chunked\r\n\r\n123456789\r\nbuildType=1\r\n0\r\n\r\n", "cannot be read" },
        { "chunk size past 64 bits", "Content-Type: application/x-www-form-urlencoded\r\nTransfer-Encoding: chunked\r\n\r\nFFFFFFFFFFFFFFFFFFFF\r\nbuildType=1\r\n0\r\n\r\n", "cannot be read" },
        { "multipart", "Content-Type: multipart/form-data; boundary=b\r\nContent-Length: 111\r\n\r\n--b\r\nContent-Disposition: form-data; name=\"f\"; filename=\"x.bin\"\r\nContent-Type: application/octet-stream\r\n\r\nxxxxxxxx\r\n--b--\r\n", "must be a form (application/x-www-form-urlencoded" },
        { "no content type", "Content-Length: 32\r\n\r\nbuildType=1&gameVersion=1&isPre=0", "must be a form" },
        { "too many fields", "Content-Type: application/x-www-form-urlencoded\r\nContent-Length: 71\r\n\r\na=1&b=1&c=1&d=1&e=1&f=1&g=1&h=1&i=1&j=1&k=1&l=1&m=1&n=1&o=1&p=1&q=1&r=1", "cannot be read" },
        { "bad percent escape", "Content-Type: application/x-www-form-urlencoded\r\nContent-Length: 37\r\n\r\nbuildType=%zz&gameVersion=1.0&isPre=0", "build type from 0 to 255" },
    };

    /// <summary>
    /// A new backend serves each row. The case name takes part only in the failure message, which
    /// also prints the whole response.
    /// </summary>
    [Theory]
    [MemberData(nameof(MalformedForms))]
    public async Task Every_malformed_version_query_is_400_never_500(string @case, string headersAndBody, string detail)
    {
        await using var rig = await BackendRig.StartAsync();
        // With a release in place, the refusal cannot be put down to a backend that has nothing to
        // offer.
        rig.Publish(appVersion: "*");

        // The row's text follows the fixed headers directly, so it must bring its own blank line
        // before the body. "Connection: close" is required: RawAsync reads until the server closes
        // the connection.
        var (status, response) = await rig.RawAsync($"POST {VersionPath} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n{headersAndBody}");

        Assert.True(status == 400, $"{@case}: {response}");
        Assert.Contains(detail, response, StringComparison.Ordinal);
        // A client's mistake must not look like a fault of the backend, so even a correct 400
        // fails here if it left a warning or an error in the log.
        Assert.DoesNotContain(rig.Logs.Entries, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// The fields the query needs are valid, so size is the one reason for a refusal: 2 &lt;&lt; 20
    /// gives 2,097,152 characters of padding, 2 MiB. Either 413 or 400 passes, so the test does not
    /// depend on which check stops the form.
    /// </summary>
    [Fact]
    public async Task A_huge_form_is_refused_with_a_4xx_not_500()
    {
        await using var rig = await BackendRig.StartAsync();
        var body = "buildType=1&gameVersion=1.0&isPre=0&pad=" + new string('x', 2 << 20);

        using var answer = await rig.Client.PostAsync(VersionPath, new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded"));

        Assert.True(answer.StatusCode is HttpStatusCode.RequestEntityTooLarge or HttpStatusCode.BadRequest, answer.StatusCode.ToString());
    }

    [Fact]
    public async Task Packages_answer_HEAD_and_ranges()
    {
        await using var rig = await BackendRig.StartAsync();
        // The URL is built from the hash of the published package, and the bytes kept in the
        // result are what the answers are compared with.
        var core = rig.Publish().Core;
        var path = $"/assemblies/asm_Game.Core_{core.Hash}.bytes";

        using var head = await rig.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, path));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        // HEAD must announce the length of the full package although it sends no body, so a client
        // can learn the size before it asks for ranges.
        Assert.Equal(core.Bytes.Length, head.Content.Headers.ContentLength);
        Assert.Equal("bytes", Assert.Single(head.Headers.AcceptRanges));
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());

        using var range = new HttpRequestMessage(HttpMethod.Get, path);
        // Both ends of an HTTP range are inclusive while the end of a C# range is not: bytes 10 to
        // 19 are ten bytes, the slice 10..20.
        range.Headers.Range = new RangeHeaderValue(10, 19);
        using var part = await rig.Client.SendAsync(range);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(core.Bytes[10..20], await part.Content.ReadAsByteArrayAsync());

        using var beyond = new HttpRequestMessage(HttpMethod.Get, path);
        // An open-ended range that starts ten bytes past the length has no byte to return, which
        // must give 416 and not an empty or full answer.
        beyond.Headers.Range = new RangeHeaderValue(core.Bytes.Length + 10, null);
        using var unsatisfiable = await rig.Client.SendAsync(beyond);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, unsatisfiable.StatusCode);
    }

    /// <summary>
    /// Covers two ways out of the content folder: a package file that is itself a link, and a real
    /// file reached through a linked assemblies folder. A check of the last path element alone
    /// would miss the second.
    /// </summary>
    [Theory]
    [InlineData("file")]
    [InlineData("folder")]
    public async Task A_link_in_the_content_folder_is_not_served_even_to_a_name_the_packer_writes(string link)
    {
        await using var rig = await BackendRig.StartAsync();
        var outside = rig.Sandbox.Folder("outside");
        var secret = rig.Sandbox.Write("outside/secret.bytes", Encoding.ASCII.GetBytes("outside the content folder"));
        // Sixty-four hexadecimal digits give the name the shape of a real package name, so a 404
        // cannot come from a check of the name alone.
        var hash = new string('a', 64);
        var name = $"asm_Game.Core_{hash}.bytes";
        var assemblies = rig.Backend.Folder.AssembliesFolder;
        if (link == "file")
        {
            File.CreateSymbolicLink(Path.Combine(assemblies, name), secret);
        }
        else
        {
            // The real folder has to go first, because a link cannot be created at a path that
            // exists. The copy gets the requested name, so following the link would find a file to
            // serve.
            Directory.Delete(assemblies, recursive: true);
            File.Copy(secret, Path.Combine(outside, name));
            Directory.CreateSymbolicLink(assemblies, outside);
        }

        using var answer = await rig.Client.GetAsync("/assemblies/" + name);

        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        // The status alone would not show a leak: the body of the 404 must not carry the file's
        // text either.
        Assert.DoesNotContain("outside the content folder", await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Health_checks_the_database_and_the_content_folder()
    {
        await using var rig = await BackendRig.StartAsync();

        using (var healthy = await rig.Client.GetAsync("/healthz"))
        {
            Assert.Equal(HttpStatusCode.OK, healthy.StatusCode);
            Assert.Equal("""{"status":"healthy","database":"ok","content":"ok"}""", await healthy.Content.ReadAsStringAsync());
        }

        // Only the content folder is removed while the backend runs. The next answer must turn to
        // 503, keep the database at "ok" and name the assemblies folder, so the two checks report
        // independently of each other.
        Directory.Delete(rig.Backend.Folder.ContentFolder, recursive: true);
        using var unhealthy = await rig.Client.GetAsync("/healthz");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, unhealthy.StatusCode);
        var body = await unhealthy.Content.ReadAsStringAsync();
        Assert.Contains("\"status\":\"unhealthy\",\"database\":\"ok\"", body, StringComparison.Ordinal);
        Assert.Contains("assemblies", body, StringComparison.Ordinal);
    }

    /// <summary>
    /// Sends the same report with the same X-Forwarded-For header to two backends, one with default
    /// options and one that lists loopback as a trusted proxy. The stored client address shows
    /// whether the header was believed.
    /// </summary>
    [Fact]
    public async Task Forwarded_headers_count_only_from_a_configured_proxy()
    {
        const string Track = "/logstores/client/track?APIVersion=0.6.0&buildType=1&gameVersion=1&lastCode=&lastUid=&message=m";

        await using (var direct = await BackendRig.StartAsync())
        {
            using var report = new HttpRequestMessage(HttpMethod.Get, Track);
            report.Headers.Add("X-Forwarded-For", "203.0.113.9");
            (await direct.Client.SendAsync(report)).Dispose();
            // Without a configured proxy the header is ignored and the address of the connection
            // itself is stored; otherwise a client could choose the address it is recorded under.
            Assert.Equal("127.0.0.1", Assert.Single(await direct.Backend.Reports.LatestAsync()).ClientAddress);
        }

        // The test's client connects from loopback, so trusting loopback makes it play the proxy.
        await using var proxied = await BackendRig.StartAsync(configure: o => o with { TrustedProxies = ["127.0.0.1"] });
        using (var report = new HttpRequestMessage(HttpMethod.Get, Track))
        {
            report.Headers.Add("X-Forwarded-For", "203.0.113.9");
            (await proxied.Client.SendAsync(report)).Dispose();
        }

        Assert.Equal("203.0.113.9", Assert.Single(await proxied.Backend.Reports.LatestAsync()).ClientAddress);

        // Behind the proxy, a remote client is remote: the report pages do not take it for loopback.
        using var page = new HttpRequestMessage(HttpMethod.Get, "/reports.json");
        page.Headers.Add("X-Forwarded-For", "203.0.113.9");
        using var refused = await proxied.Client.SendAsync(page);
        Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
    }

    /// <summary>
    /// The first two rows are plain HTTP on addresses other than loopback, the third is HTTPS
    /// without a certificate, and the last names a certificate file that is expected not to exist
    /// in the temporary folder. Each must stop the start with its own message.
    /// </summary>
    [Theory]
    [InlineData("http://0.0.0.0:0", null, "a non-loopback address over plain HTTP would send the admin token")]
    [InlineData("http://192.0.2.1:0", null, "Refusing to listen on http://192.0.2.1:0")]
    [InlineData("https://127.0.0.1:0", null, "no certificate is set")]
    [InlineData("https://127.0.0.1:0", "missing.pfx", "Cannot load the certificate")]
    public async Task A_backend_that_would_speak_in_clear_off_loopback_does_not_start(string address, string? certificate, string message)
    {
        // The exception comes out of StartAsync, so there is no rig to dispose; StartAsync removes
        // the sandbox itself before it rethrows.
        var error = await Assert.ThrowsAsync<PublishingException>(() =>
            BackendRig.StartAsync(configure: o => o with { Address = address, CertificatePath = certificate is null ? null : Path.Combine(Path.GetTempPath(), certificate) }));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Off_loopback_it_serves_HTTPS_with_the_configured_certificate()
    {
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        var request = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=launchpad-test", key, System.Security.Cryptography.HashAlgorithmName.SHA256);
        // The validity starts five minutes back, which leaves room for small differences between
        // clocks.
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddHours(1));
        var pfx = Path.Combine(Path.GetTempPath(), $"launchpad-{Guid.NewGuid():N}.pfx");
        // The exported file must hold the private key as well, since the server needs it for the
        // TLS handshake, and the password has to match the one in the options below.
        File.WriteAllBytes(pfx, certificate.Export(System.Security.Cryptography.X509Certificates.X509ContentType.Pfx, "secret"));
        try
        {
            await using var rig = await BackendRig.StartAsync(configure: o => o with { Address = "https://0.0.0.0:0", CertificatePath = pfx, CertificatePassword = "secret" });
            Assert.Equal("https", rig.Backend.Address.Scheme);
            // The rig's own client would reject a self-signed certificate. This one accepts a
            // certificate only when its thumbprint equals that of the generated one, so a
            // successful request also proves that the configured certificate was presented.
            using var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, presented, _, _) => presented?.Thumbprint == certificate.Thumbprint };
            using var client = new HttpClient(handler) { BaseAddress = rig.Backend.Address };
            using var answer = await client.GetAsync("/healthz");
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }
        finally
        {
            // The rig is declared inside the try block, so the backend has stopped before the file
            // is deleted.
            File.Delete(pfx);
        }
    }
}
