using System.Runtime.InteropServices;

namespace Launchpad.DevServer.Api;

/// <summary>Whether a file is a regular file with one name, read without following a symbolic link: a hard link is a second name for bytes that live elsewhere.</summary>
/// <remarks>
/// .NET tells symbolic links (<see cref="FileSystemInfo.LinkTarget"/>) but neither hard links nor file types. On Linux
/// this reads statx(2), whose record has the same layout on every architecture (unlike stat's). Elsewhere it cannot tell.
/// </remarks>
internal static class LinkCount
{
    private const int CurrentFolder = -100; // AT_FDCWD
    private const int NoFollow = 0x100; // AT_SYMLINK_NOFOLLOW
    private const uint WantType = 0x1; // STATX_TYPE
    private const uint WantLinks = 0x4; // STATX_NLINK
    private const int RecordBytes = 256;
    private const int LinksOffset = 16; // stx_nlink, after stx_mask, stx_blksize and stx_attributes
    private const int ModeOffset = 28; // stx_mode, after stx_uid and stx_gid
    private const int TypeBits = 0xF000; // S_IFMT
    private const int RegularFile = 0x8000; // S_IFREG

    /// <summary>True for a regular file with one link, false for anything else; null where the system cannot tell (not Linux, or the call failed).</summary>
    public static bool? IsSingleRegularFile(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var record = new byte[RecordBytes];
        try
        {
            if (Statx(CurrentFolder, path, NoFollow, WantType | WantLinks, record) != 0
                || (MemoryMarshal.Read<uint>(record) & (WantType | WantLinks)) != (WantType | WantLinks))
            {
                return null;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }

        return (MemoryMarshal.Read<ushort>(record.AsSpan(ModeOffset)) & TypeBits) == RegularFile
            && MemoryMarshal.Read<uint>(record.AsSpan(LinksOffset)) == 1;
    }

    // A plain import: the path marshals as UTF-8, as Linux expects, and the project needs no unsafe code.
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] record);
}
