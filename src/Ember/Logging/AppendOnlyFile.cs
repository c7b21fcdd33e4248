using System.ComponentModel;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Ember.Logging;

/// <summary>A file that every write appends to at its current end, even while other processes append to it too.</summary>
/// <remarks>
/// The runtime's own append mode keeps a position per handle, so two processes would write over each other's lines.
/// On Linux the file is opened with O_APPEND, where the kernel moves each write to the end; elsewhere each write seeks
/// to the end first, which leaves a short race between two processes.
/// </remarks>
internal sealed partial class AppendOnlyFile : IDisposable
{
    private const int WriteOnly = 0x1;
    private const int Create = 0x40;
    private const int Append = 0x400;
    private const int CloseOnExec = 0x80000;

    private readonly SafeFileHandle? _native;
    private readonly FileStream? _stream;

    public AppendOnlyFile(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            var fd = Open(path, WriteOnly | Create | Append | CloseOnExec, Convert.ToInt32("644", 8));
            if (fd < 0)
            {
                var error = Marshal.GetLastPInvokeError();
                var reason = new Win32Exception(error).Message;
                throw error is 13 or 1 or 30
                    ? new UnauthorizedAccessException($"The log file {path} cannot be opened for writing: {reason}.")
                    : new IOException($"The log file {path} cannot be opened for writing: {reason}.", error);
            }

            _native = new SafeFileHandle(fd, ownsHandle: true);
            return;
        }

        _stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
    }

    /// <summary>Appends <paramref name="bytes"/> in one write.</summary>
    public void Write(ReadOnlySpan<byte> bytes)
    {
        if (_native is not null)
        {
            // With O_APPEND the kernel ignores the offset and writes at the end.
            RandomAccess.Write(_native, bytes, fileOffset: 0);
            return;
        }

        _stream!.Seek(0, SeekOrigin.End);
        _stream.Write(bytes);
    }

    public void Dispose()
    {
        _native?.Dispose();
        _stream?.Dispose();
    }

    // The path marshals as UTF-8, as Linux expects. Marshalled by generated code, which is precompiled with the rest:
    // a plain import has its stub compiled as the engine first opens its log, before the player's window opens.
    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);
}
