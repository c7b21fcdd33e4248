using System.Text;

namespace Ember.Web;

public sealed partial class WebRequest
{
    private async Task<(byte[] Body, Encoding? Charset)> FetchAsync(Uri address, CancellationToken token)
    {
        using var message = new HttpRequestMessage(Method, address);
        if (_form is not null)
        {
            message.Content = new FormUrlEncodedContent(_form);
        }

        HttpResponseMessage response;
        try
        {
            response = await WebClient.Http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        }
        catch (HttpRequestException ex)
        {
            throw new WebRequestException(ex.Message, 0, ex);
        }
        catch (TaskCanceledException ex) when (!token.IsCancellationRequested)
        {
            throw new WebRequestException($"The request for '{address}' timed out.", 0, ex);
        }

        using (response)
        {
            StatusCode = (int)response.StatusCode;
            var expected = response.Content.Headers.ContentLength ?? -1;
            Interlocked.Exchange(ref _expected, expected);
            var charset = TextDecoding.CharsetOf(response);
            byte[] body;
            try
            {
                await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                body = await CopyBodyAsync(stream, expected, token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is IOException or HttpRequestException)
            {
                throw new WebRequestException($"Reading the answer of '{address}' failed: {ex.Message}", StatusCode, ex);
            }

            if (!response.IsSuccessStatusCode)
            {
                var text = $"HTTP error {StatusCode} ({response.ReasonPhrase ?? response.StatusCode.ToString()})";
                var page = TextDecoding.Decode(body, charset);
                throw new WebRequestException(string.IsNullOrWhiteSpace(page) ? text : text + "\n" + page, StatusCode);
            }

            return (body, charset);
        }
    }
}
