using System.Text;
using Ember.Tasks;

namespace Ember.Web;

/// <summary>Where a web request stands.</summary>
public enum WebRequestState
{
    /// <summary>Made, not sent yet.</summary>
    Created = 0,

    /// <summary>Sent; the answer is on its way.</summary>
    Running = 1,

    /// <summary>Finished with a body.</summary>
    Succeeded = 2,

    /// <summary>Finished with an error.</summary>
    Failed = 3,

    /// <summary>Released by its owner; its body is gone.</summary>
    Released = 4,
}

/// <summary>One GET or form POST, or one read of a file of the streaming-assets folder.</summary>
/// <remarks>
/// The transfer runs off the main thread; <see cref="SendAsync"/> completes on the engine's main thread, in the frame
/// that drains the completion. A request is sent once. <see cref="Dispose"/> releases it and cancels a transfer still
/// running. Progress can be read from any thread while the request runs.
/// </remarks>
public sealed class WebRequest : IDisposable
{
    private const int CopyBufferSize = 81920;

    // A declared length pre-sizes the body only up to this much; a lying server must not make us allocate gigabytes.
    private const long MaxPresize = 64L * 1024 * 1024;

    private readonly WebClient _client;
    private readonly KeyValuePair<string, string>[]? _form;
    private readonly Uri? _web;
    private readonly string? _file;
    private readonly CancellationTokenSource _cancel = new();
    private WebRequestState _state;
    private long _received;
    private long _expected = -1;
    private byte[]? _body;
    private Encoding? _charset;
    private Dictionary<string, string>? _headers;

    internal WebRequest(WebClient client, HttpMethod method, string address, KeyValuePair<string, string>[]? form)
    {
        _client = client;
        (_web, _file) = client.Resolve(address, allowFile: form is null);
        Method = method;
        Address = address;
        _form = form;
    }

    /// <summary>The address given when the request was made.</summary>
    public string Address { get; }

    /// <summary>GET or POST.</summary>
    public HttpMethod Method { get; }

    /// <summary>Where the request stands.</summary>
    public WebRequestState State => _state;

    /// <summary>The HTTP status of the answer, once headers have arrived; 0 for files and before the answer.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The value of the answer's header <paramref name="name"/> (several values joined by ", "), or null when it has none.</summary>
    public string? Header(string name) => _headers is { } headers && headers.TryGetValue(name, out var value) ? value : null;

    /// <summary>The bytes of the body received so far.</summary>
    public long ReceivedBytes => Interlocked.Read(ref _received);

    /// <summary>The length of the body as announced, or -1 while unknown.</summary>
    public long ExpectedBytes => Interlocked.Read(ref _expected);

    /// <summary>How much of the body has arrived, from 0 to 1; 0 while the length is unknown, 1 once finished.</summary>
    public double Progress
    {
        get
        {
            if (_state is WebRequestState.Succeeded or WebRequestState.Failed)
            {
                return 1;
            }

            var expected = ExpectedBytes;
            return expected > 0 ? Math.Clamp((double)ReceivedBytes / expected, 0, 1) : 0;
        }
    }

    /// <summary>The error text of a failed request, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>The body as bytes, after success.</summary>
    /// <exception cref="InvalidOperationException">The request has not succeeded, or was released.</exception>
    public byte[] Bytes => _state == WebRequestState.Succeeded && _body is not null
        ? _body
        : throw new InvalidOperationException($"The body of the request for '{Address}' can be read only after it has succeeded and before it is released (it is {_state}).");

    /// <summary>The body decoded as text, by the charset of the answer or else as UTF-8.</summary>
    /// <exception cref="InvalidOperationException">The request has not succeeded, or was released.</exception>
    public string Text => Decode(Bytes, _charset);

    /// <summary>Sends the request; completes on the main thread when the whole body is in, or fails.</summary>
    /// <exception cref="WebRequestException">The connection failed, the answer had an HTTP error status, or the body could not be read.</exception>
    /// <exception cref="InvalidOperationException">The request was sent before or has been released.</exception>
    public Task SendAsync()
    {
        if (_state != WebRequestState.Created)
        {
            throw new InvalidOperationException($"The request for '{Address}' is {_state}; a request is sent once.");
        }

        _state = WebRequestState.Running;
        _client.Started(this);

        // Completed from the main-thread queue without forcing another hop, so an awaiting step resumes in that drain.
        var done = new TaskCompletionSource();
        var queue = _client.Engine.Queue;
        var token = _cancel.Token;
        _ = TransferThenFinishAsync(done, queue, token);
        return done.Task;
    }

    /// <summary>Releases the request: a running transfer is cancelled and the body is dropped.</summary>
    public void Dispose()
    {
        if (_state == WebRequestState.Released)
        {
            return;
        }

        _state = WebRequestState.Released;
        _client.Ended(this);
        _body = null;
        // Not disposed: the transfer may still be registering on its token.
        _cancel.Cancel();
    }

    private async Task TransferThenFinishAsync(TaskCompletionSource done, MainThreadQueue queue, CancellationToken token)
    {
        (byte[] Body, Encoding? Charset)? body = null;
        Exception? failure = null;
        try
        {
            body = await Task.Run(() => TransferAsync(token), CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            failure = e;
        }

        queue.Post(_ => Finish(done, body, failure), null);
    }

    private void Finish(TaskCompletionSource done, (byte[] Body, Encoding? Charset)? body, Exception? failure)
    {
        _client.Ended(this);
        if (_state == WebRequestState.Released)
        {
            done.TrySetException(new WebRequestException($"The request for '{Address}' was released before it finished.", StatusCode));
            return;
        }

        if (body is { } received)
        {
            (_body, _charset) = received;
            _state = WebRequestState.Succeeded;
            done.TrySetResult();
            return;
        }

        var error = failure as WebRequestException
            ?? new WebRequestException(failure is OperationCanceledException or null ? "The request was cancelled." : failure.Message, StatusCode, failure);
        Error = error.Message;
        _state = WebRequestState.Failed;
        done.TrySetException(error);
    }

    private Task<(byte[] Body, Encoding? Charset)> TransferAsync(CancellationToken token) =>
        _file is not null ? ReadFileAsync(_file, token) : FetchAsync(_web!, token);

    private async Task<(byte[] Body, Encoding? Charset)> ReadFileAsync(string path, CancellationToken token)
    {
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new WebRequestException($"Cannot read '{path}': the file does not exist.", 0, ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new WebRequestException($"Cannot read '{path}': {ex.Message}", 0, ex);
        }

        await using (file.ConfigureAwait(false))
        {
            Interlocked.Exchange(ref _expected, file.Length);
            try
            {
                return (await CopyBodyAsync(file, file.Length, token).ConfigureAwait(false), null);
            }
            catch (IOException ex)
            {
                throw new WebRequestException($"Cannot read '{path}': {ex.Message}", 0, ex);
            }
        }
    }

    private async Task<(byte[] Body, Encoding? Charset)> FetchAsync(Uri address, CancellationToken token)
    {
        HttpResponseMessage response;
        try
        {
            response = await Redirects.SendAsync(WebClient.Http, Method, address, _form, prepare: null, token).ConfigureAwait(false);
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
            _headers = HeadersOf(response);
            var expected = response.Content.Headers.ContentLength ?? -1;
            Interlocked.Exchange(ref _expected, expected);
            var charset = CharsetOf(response);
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
                var page = Decode(body, charset);
                throw new WebRequestException(string.IsNullOrWhiteSpace(page) ? text : text + "\n" + page, StatusCode);
            }

            return (body, charset);
        }
    }

    private async Task<byte[]> CopyBodyAsync(Stream source, long expected, CancellationToken token)
    {
        using var body = new MemoryStream(expected > 0 ? (int)Math.Min(expected, MaxPresize) : 0);
        var buffer = new byte[CopyBufferSize];
        int read;
        while ((read = await source.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            body.Write(buffer, 0, read);
            Interlocked.Add(ref _received, read);
        }

        return body.Length == body.Capacity ? body.GetBuffer() : body.ToArray();
    }

    private static Dictionary<string, string> HeadersOf(HttpResponseMessage response) =>
        response.Headers.NonValidated.Concat(response.Content.Headers.NonValidated)
            .GroupBy(h => h.Key, StringComparer.OrdinalIgnoreCase)
            .ToDictionary(g => g.Key, g => string.Join(", ", g.SelectMany(h => h.Value)), StringComparer.OrdinalIgnoreCase);

    private static Encoding? CharsetOf(HttpResponseMessage response)
    {
        var name = response.Content.Headers.ContentType?.CharSet?.Trim('"', ' ');
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        try
        {
            return Encoding.GetEncoding(name);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static string Decode(byte[] body, Encoding? charset)
    {
        var encoding = charset ?? Encoding.UTF8;
        var preamble = encoding.Preamble;
        var span = body.AsSpan();
        if (preamble.Length > 0 && span.StartsWith(preamble))
        {
            span = span[preamble.Length..];
        }

        return encoding.GetString(span);
    }
}

/// <summary>A web request that failed: connection, HTTP error status, or reading the body.</summary>
public sealed class WebRequestException : Exception
{
    /// <summary>Creates the failure with the client's error text.</summary>
    public WebRequestException(string message, int statusCode, Exception? inner = null)
        : base(message, inner)
    {
        StatusCode = statusCode;
    }

    /// <summary>The HTTP status of the answer, or 0 when none arrived.</summary>
    public int StatusCode { get; }
}
