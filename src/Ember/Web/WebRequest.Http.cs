/*
 * Fetches a web address for a request and returns the body bytes with the charset the answer
 * names. FetchAsync sends through Redirects, publishes status, headers and announced length on the
 * request, then copies the body under the limits. A TransferClock supplies the token for sending
 * and reading, so a time-out and a release both surface as cancellation and are told apart by the
 * released token. Other expected failures become a WebRequestException, with status 0 when no
 * answer arrived.
 */
using System.Text;
using Ember.Logging;

namespace Ember.Web;

public sealed partial class WebRequest
{
    // An error page goes into messages, logs and reports: one line, this long at most.
    private const int ErrorPageExcerpt = 1000;

    private async Task<(byte[] Body, Encoding? Charset)> FetchAsync(Uri address, CancellationToken released)
    {
        var limits = Limits;
        using var clock = new TransferClock(limits, released);
        HttpResponseMessage response;
        try
        {
            response = await Redirects.SendAsync(
                WebClient.Http, Method, address, _form, message =>
                {
                    message.Options.Set(WebClient.ConnectTimeoutOption, limits.ConnectTimeout);
                    foreach (var (name, value) in _requestHeaders ?? [])
                    {
                        // Runs again for each redirect hop, since every hop is a new message. A
                        // name that belongs to content, such as Content-Type, is not added here,
                        // and the false result is ignored.
                        message.Headers.TryAddWithoutValidation(name, value);
                    }
                },
                clock.Token)
                .ConfigureAwait(false);
        }
        catch (HttpRequestException ex) when (ex.InnerException is ConnectTimeoutException timeout)
        {
            // This filter must stay ahead of the general HttpRequestException handler, which would
            // otherwise take the connect time-out too.
            throw new WebRequestException($"Cannot connect to {address.Authority} for '{address}': no connection within {Seconds(timeout.After)}.", 0, ex);
        }
        catch (HttpRequestException ex)
        {
            // The client's own text is general ("An error occurred while sending the request."); what lies under it is the news.
            throw new WebRequestException(ex.InnerException is { } under && !ex.Message.Contains(under.Message, StringComparison.Ordinal) ? $"{ex.Message} {under.Message}" : ex.Message, 0, ex);
        }
        catch (OperationCanceledException ex) when (!released.IsCancellationRequested)
        {
            // Reached only when the clock cancelled; after a release the cancellation passes
            // through unchanged.
            throw clock.Expired(address, "no answer", 0, ex);
        }

        using (response)
        {
            clock.Heard();
            StatusCode = (int)response.StatusCode;
            _headers = HeadersOf(response);
            // -1 stands for an unannounced length, as with a chunked answer; it passes the size
            // check below, so the limit then acts during the copy.
            var expected = response.Content.Headers.ContentLength ?? -1;
            Interlocked.Exchange(ref _expected, expected);
            var charset = TextDecoding.CharsetOf(response);
            var failed = !response.IsSuccessStatusCode;
            if (!failed && expected > limits.MaxBodyBytes)
            {
                throw TooLarge(address, limits.MaxBodyBytes, $"announces {expected} bytes");
            }

            byte[] body;
            try
            {
                await using var stream = await response.Content.ReadAsStreamAsync(clock.Token).ConfigureAwait(false);
                // An error page is cut instead of refused: with the default limit, at most 16,384
                // bytes of it are kept.
                body = failed
                    ? await CopyBodyAsync(stream, -1, limits.MaxErrorPageBytes, clock, clock.Token, cutAtLimit: true).ConfigureAwait(false)
                    : await CopyBodyAsync(stream, expected, limits.MaxBodyBytes, clock, clock.Token).ConfigureAwait(false);
            }
            catch (BodyTooLargeException)
            {
                throw TooLarge(address, limits.MaxBodyBytes, "goes on past it");
            }
            catch (OperationCanceledException ex) when (!released.IsCancellationRequested)
            {
                throw clock.Expired(address, "the body stopped", StatusCode, ex);
            }
            catch (Exception ex) when (ex is IOException or HttpRequestException)
            {
                throw new WebRequestException($"Reading the answer of '{address}' failed: {ex.Message}", StatusCode, ex);
            }

            if (failed)
            {
                var text = $"HTTP error {StatusCode} ({response.ReasonPhrase ?? response.StatusCode.ToString()})";
                var page = TextDecoding.Decode(body, charset);
                throw new WebRequestException(string.IsNullOrWhiteSpace(page) ? text : text + "\n" + LogText.Excerpt(page.Trim(), ErrorPageExcerpt), StatusCode);
            }

            return (body, charset);
        }
    }

    /// <summary>
    /// Grouping merges repeated names, on which ToDictionary would throw: two Set-Cookie lines
    /// "a=1" and "b=2" become "a=1, b=2". Lookups ignore case.
    /// </summary>
    private static Dictionary<string, string> HeadersOf(HttpResponseMessage response) =>
        response.Headers.NonValidated.Concat(response.Content.Headers.NonValidated)
            .GroupBy(h => h.Key, StringComparer.OrdinalIgnoreCase)
            .ToDictionary(g => g.Key, g => string.Join(", ", g.SelectMany(h => h.Value)), StringComparer.OrdinalIgnoreCase);

    private WebRequestException TooLarge(Uri address, long limit, string how) =>
        new($"The answer of '{address}' is larger than {limit} bytes, the most this request takes: it {how}.", StatusCode);

    /// <summary>
    /// At most three decimals, with a point in any culture: 15 s gives "15 s", 1500 ms gives "1.5
    /// s".
    /// </summary>
    private static string Seconds(TimeSpan span) => span.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s";
}
