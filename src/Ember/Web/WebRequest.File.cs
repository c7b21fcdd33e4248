/*
 * Reads a request's file into memory with the same body copy, size limit and progress counters
 * that web answers use. TransferAsync calls it off the main thread, and its result or exception
 * goes to Finish. Failures to open or read become WebRequestException with status 0, while a
 * cancellation passes through unchanged.
 */
using System.Text;

namespace Ember.Web;

public sealed partial class WebRequest
{
    private async Task<(byte[] Body, Encoding? Charset)> ReadFileAsync(string path, CancellationToken token)
    {
        FileStream file;
        try
        {
            // A buffer size of 1 turns off FileStream's own buffering, since CopyBodyAsync already
            // reads in large blocks.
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
            if (file.Length > Limits.MaxBodyBytes)
            {
                throw new WebRequestException($"Cannot read '{path}': it holds {file.Length} bytes, more than the {Limits.MaxBodyBytes} this request takes.", 0);
            }

            try
            {
                // CopyBodyAsync counts again because the file may grow after the length check. The
                // null charset makes Text decode as UTF-8.
                return (await CopyBodyAsync(file, file.Length, Limits.MaxBodyBytes, null, token).ConfigureAwait(false), null);
            }
            catch (BodyTooLargeException)
            {
                throw new WebRequestException($"Cannot read '{path}': it grew past the {Limits.MaxBodyBytes} bytes this request takes.", 0);
            }
            catch (IOException ex)
            {
                throw new WebRequestException($"Cannot read '{path}': {ex.Message}", 0, ex);
            }
        }
    }
}
