using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Quor.Desktop;

/// <summary>
/// Opens a file for reading only when it is a regular file (a link is followed to what it names). A
/// named pipe, a device or a socket put where a file was expected is told, not opened the usual way:
/// opening a pipe waits for a writer, and that wait would freeze the game's frame loop.
/// </summary>
internal static partial class RegularFile
{
    /// <summary>The file open for reading, or null with what stands there instead ("a folder", "a named pipe", ...).</summary>
    public static FileStream? OpenRead(string path, out string? instead)
    {
        instead = null;
        if (!OperatingSystem.IsLinux())
        {
            // Elsewhere a path names a file or a folder; the folder fails to open with its own message.
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }

        // Without O_NONBLOCK the open of a pipe itself would wait; with it, nothing waits and the type is asked of what opened.
        int fd = open(path, O_RDONLY | O_NONBLOCK | O_NOCTTY | O_CLOEXEC);
        if (fd < 0) throw new IOException(Marshal.GetLastPInvokeErrorMessage());
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            instead = Kind(fd) is var kind and not S_IFREG ? Describe(kind) : null;
            if (instead != null)
            {
                handle.Dispose();
                return null;
            }
            return new FileStream(handle, FileAccess.Read);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private const int O_RDONLY = 0, O_NOCTTY = 0x100, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    private const int AT_EMPTY_PATH = 0x1000;
    private const uint STATX_TYPE = 1;
    private const int S_IFMT = 0xF000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFDIR = 0x4000, S_IFBLK = 0x6000, S_IFREG = 0x8000, S_IFSOCK = 0xC000;
    /// <summary>Where <c>stx_mode</c> lies in <c>struct statx</c>, the same on every Linux architecture.</summary>
    private const int StatxModeOffset = 28, StatxSize = 256;

    /// <summary>The file type bits of the open descriptor (S_IF...).</summary>
    private static unsafe int Kind(int fd)
    {
        byte* buffer = stackalloc byte[StatxSize];
        if (statx(fd, "", AT_EMPTY_PATH, STATX_TYPE, buffer) != 0) throw new IOException(Marshal.GetLastPInvokeErrorMessage());
        return *(ushort*)(buffer + StatxModeOffset) & S_IFMT;
    }

    private static string Describe(int kind) => kind switch
    {
        S_IFDIR => "a folder",
        S_IFIFO => "a named pipe",
        S_IFCHR or S_IFBLK => "a device",
        S_IFSOCK => "a socket",
        _ => "an unusual kind of file",
    };

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int statx(int dirfd, string path, int flags, uint mask, byte* buffer);
}
