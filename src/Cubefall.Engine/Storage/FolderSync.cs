using System.Runtime.InteropServices;

namespace Cubefall.Engine.Storage;

/// <summary>Flushes a folder's entries (a rename into it) to disk where the platform offers it.</summary>
internal static class FolderSync
{
    private const int ReadOnly = 0;

    /// <summary>
    /// True when the folder was flushed. Unix only: Windows commits a rename with the file system's own journal
    /// and has no handle-level flush for folders that works without backup privileges.
    /// </summary>
    public static bool TryFlush(string folder)
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            int fd = open(folder, ReadOnly);
            if (fd < 0) return false;
            try
            {
                return fsync(fd) == 0;
            }
            finally
            {
                _ = close(fd);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    // Runtime marshalling: this project compiles without unsafe code, which the generated imports need.
    [DllImport("libc", EntryPoint = "open", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int close(int fd);
}
