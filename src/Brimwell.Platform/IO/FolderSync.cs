using System.Runtime.InteropServices;

namespace Brimwell.Platform.IO;

/// <summary>Flushes a folder's entries (a rename into it) to the disk on Linux and macOS.</summary>
internal static partial class FolderSync
{
    private static bool unavailable;

    /// <summary>False when the folder could not be opened or flushed; true where there is nothing to do.</summary>
    public static bool Sync(string folder)
    {
        if (OperatingSystem.IsWindows() || unavailable) return true;
        try
        {
            var fd = open(folder, 0);
            if (fd < 0) return false;
            try { return fsync(fd) == 0; }
            finally { _ = close(fd); }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            unavailable = true;
            return true;
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
