using Launchpad.DevServer.Api;
using Microsoft.AspNetCore.Connections;

namespace Launchpad.DevServer.Hosting;

/// <summary>Answers a request the server cannot read (a broken chunk, a body too large) with its 4xx status and a problem, never 500.</summary>
internal static class ClientErrors
{
    public static IApplicationBuilder UseClientErrors(this IApplicationBuilder app) =>
        app.Use(async (context, next) =>
        {
            var body = context.Request.Body;
            context.Request.Body = new ClientBody(body);
            try
            {
                await next(context);
            }
            catch (BadHttpRequestException ex) when (!context.Response.HasStarted)
            {
                context.Response.Clear();
                await Problems.Status(ex.StatusCode, "The request cannot be read: " + ex.Message).ExecuteAsync(context);
            }
            finally
            {
                context.Request.Body = body;
            }
        });

    /// <summary>
    /// The request body, whose read failures are the client's: the server reports some broken framing (a chunk size that
    /// overflows) as a plain <see cref="IOException"/>, which would otherwise pass for a fault of the server.
    /// </summary>
    /// <remarks>Only reads of this stream are translated; the disk and the database keep their own exceptions.</remarks>
    private sealed class ClientBody(Stream inner) : Stream
    {
        public override bool CanRead => inner.CanRead;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            try
            {
                return inner.Read(buffer);
            }
            catch (IOException ex) when (IsMalformed(ex))
            {
                throw Malformed(ex);
            }
        }

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            try
            {
                return await inner.ReadAsync(buffer, cancellationToken);
            }
            catch (IOException ex) when (IsMalformed(ex))
            {
                throw Malformed(ex);
            }
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        // A client that went away is not answered at all; a BadHttpRequestException is already what the catch above takes.
        private static bool IsMalformed(IOException ex) => ex is not ConnectionResetException and not BadHttpRequestException;

        private static BadHttpRequestException Malformed(IOException ex) =>
            new(ex.Message, StatusCodes.Status400BadRequest, ex);
    }
}
