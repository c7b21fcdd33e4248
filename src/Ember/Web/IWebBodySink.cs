namespace Ember.Web;

/// <summary>Takes a request's body as it arrives, in place of the request keeping it in memory.</summary>
/// <remarks>
/// Give one to <see cref="WebRequest.StreamBodyTo"/> before the request is sent. Its members are called on a worker
/// thread, one at a time and in order: <see cref="Open"/> once the answer is known to be a success (never for an error
/// status, whose page the request still reads for its error text), <see cref="Write"/> for each piece of the body, and
/// <see cref="Close"/> after the last byte. The request's bounds hold as they do for a kept body: the connect and idle
/// time-outs, the deadline, the size limit and the redirect rules. An exception a member throws fails the request and
/// becomes the inner exception of its <see cref="WebRequestException"/>; nothing more is written to the sink then.
/// </remarks>
public interface IWebBodySink
{
    /// <summary>The answer has arrived and is a success; its status, headers and announced length can be read from <paramref name="request"/>.</summary>
    void Open(WebRequest request);

    /// <summary>The next bytes of the body; the span is valid only during the call.</summary>
    void Write(ReadOnlySpan<byte> bytes);

    /// <summary>The whole body has been written.</summary>
    void Close();
}
