using System.Text;
using Ember.Tasks;

namespace Ember.Web;

/// <summary>One GET or form POST, or one read of a file of the streaming-assets folder.</summary>
/// <remarks>
/// The transfer runs off the main thread; <see cref="SendAsync"/> completes on the engine's main thread, in the frame
/// that drains the completion. A request is sent once. <see cref="Dispose"/> releases it and cancels a transfer still
/// running. Progress can be read from any thread while the request runs.
/// </remarks>
public sealed partial class WebRequest : IDisposable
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
    private WebLimits _limits;
    private Dictionary<string, string>? _headers;
    private IWebBodySink? _sink;
    private List<KeyValuePair<string, string>>? _requestHeaders;

    internal WebRequest(WebClient client, HttpMethod method, string address, KeyValuePair<string, string>[]? form)
    {
        _client = client;
        (_web, _file) = client.Resolve(address, allowFile: form is null);
        Method = method;
        Address = address;
        _form = form;
        _limits = client.Limits;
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
    /// <exception cref="InvalidOperationException">The request has not succeeded, was released, or gave its body to a sink.</exception>
    public byte[] Bytes => _state == WebRequestState.Succeeded && _body is not null && _sink is null
        ? _body
        : throw new InvalidOperationException(_sink is null
            ? $"The body of the request for '{Address}' can be read only after it has succeeded and before it is released (it is {_state})."
            : $"The body of the request for '{Address}' went to its sink; the request keeps none of it.");

    /// <summary>Sends the body to <paramref name="sink"/> as it arrives instead of keeping it; see <see cref="IWebBodySink"/>.</summary>
    /// <exception cref="InvalidOperationException">The request has been sent.</exception>
    public void StreamBodyTo(IWebBodySink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        RefuseOnceSent("body sink");
        _sink = sink;
    }

    /// <summary>Adds the request header <paramref name="name"/> (such as "Range" or "If-Range"), sent with every hop of the request.</summary>
    /// <exception cref="InvalidOperationException">The request has been sent.</exception>
    /// <exception cref="ArgumentException">The name is not plain visible ASCII, or the value holds a control character.</exception>
    public void SetHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(value);

        // A line break in a value would start a header of its own.
        if (!name.All(c => c is > ' ' and < (char)0x7f and not ':') || value.Any(c => c is < ' ' or (char)0x7f))
        {
            throw new ArgumentException($"The header '{name}' of the request for '{Address}' must have a plain ASCII name and no control character in its value.", nameof(value));
        }

        RefuseOnceSent("headers");
        (_requestHeaders ??= []).Add(new(name, value));
    }

    /// <summary>The body decoded as text, by the charset of the answer or else as UTF-8.</summary>
    /// <exception cref="InvalidOperationException">The request has not succeeded, or was released.</exception>
    public string Text => TextDecoding.Decode(Bytes, _charset);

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

    private void RefuseOnceSent(string what)
    {
        if (_state != WebRequestState.Created)
        {
            throw new InvalidOperationException($"The request for '{Address}' is {_state}; its {what} can be set only before it is sent.");
        }
    }

    /// <summary>Copies a body, no more than <paramref name="limit"/> bytes of it: past that it fails, or stops when <paramref name="cutAtLimit"/>.</summary>
    /// <remarks>With a sink (and not <paramref name="cutAtLimit"/>, which reads error pages) the bytes go to it and nothing is kept.</remarks>
    private async Task<byte[]> CopyBodyAsync(Stream source, long expected, long limit, TransferClock? clock, CancellationToken token, bool cutAtLimit = false)
    {
        if (_sink is { } sink && !cutAtLimit)
        {
            await StreamBodyAsync(source, sink, limit, clock, token).ConfigureAwait(false);
            return [];
        }

        using var body = new MemoryStream(expected > 0 ? (int)Math.Min(Math.Min(expected, limit), MaxPresize) : 0);
        var buffer = new byte[CopyBufferSize];
        int read;
        while ((read = await source.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            clock?.Heard();
            var room = limit - body.Length;
            if (read > room)
            {
                if (!cutAtLimit)
                {
                    throw new BodyTooLargeException();
                }

                body.Write(buffer, 0, (int)room);
                Interlocked.Add(ref _received, room);
                break;
            }

            body.Write(buffer, 0, read);
            Interlocked.Add(ref _received, read);
        }

        return body.Length == body.Capacity ? body.GetBuffer() : body.ToArray();
    }

    private async Task StreamBodyAsync(Stream source, IWebBodySink sink, long limit, TransferClock? clock, CancellationToken token)
    {
        sink.Open(this);
        var buffer = new byte[CopyBufferSize];
        long total = 0;
        int read;
        while ((read = await source.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            clock?.Heard();
            total += read;
            if (total > limit)
            {
                throw new BodyTooLargeException();
            }

            sink.Write(buffer.AsSpan(0, read));
            Interlocked.Add(ref _received, read);
        }

        sink.Close();
    }
}
