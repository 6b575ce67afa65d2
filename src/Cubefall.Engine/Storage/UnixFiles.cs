using System.Runtime.InteropServices;

namespace Cubefall.Engine.Storage;

/// <summary>
/// The atomic write of a small file through the C library on Linux: paths as NUL-terminated UTF-8 encoded once by
/// the caller and a pinned buffer, so a save during play builds no handle or stream objects. Any failure is only
/// reported as false; the caller then takes the portable path, which says what went wrong.
/// </summary>
internal static class UnixFiles
{
    // Linux's open(2) flags, and the mode .NET gives new files (rw-rw-rw-, less the umask).
    private const int WriteOnly = 0x1;
    private const int Create = 0x40;
    private const int Truncate = 0x200;
    private const int CloseOnExec = 0x80000;
    private const int Mode = 0x1B6;

    public static bool Supported { get; } = OperatingSystem.IsLinux();

    /// <summary>A path as the C library reads it.</summary>
    public static byte[] Path(string path)
    {
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(path) + 1];
        System.Text.Encoding.UTF8.GetBytes(path, bytes);
        return bytes;
    }

    /// <summary>Writes the first <paramref name="length"/> bytes of <paramref name="data"/> to a new or emptied file, flushed to disk, then renames it over <paramref name="target"/>.</summary>
    public static bool TryWriteAndReplace(byte[] temp, byte[] target, byte[] data, int length)
    {
        try
        {
            int fd = open(temp, WriteOnly | Create | Truncate | CloseOnExec, Mode);
            if (fd < 0) return false;
            bool ok = false;
            var pin = GCHandle.Alloc(data, GCHandleType.Pinned);
            try
            {
                ok = WriteAll(fd, pin.AddrOfPinnedObject(), length) && fsync(fd) == 0;
            }
            finally
            {
                pin.Free();
                ok &= close(fd) == 0;
            }
            return ok && rename(temp, target) == 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private static bool WriteAll(int fd, IntPtr start, int length)
    {
        int done = 0;
        while (done < length)
        {
            nint n = write(fd, start + done, length - done);
            if (n <= 0) return false;
            done += (int)n;
        }
        return true;
    }

    // Runtime marshalling: this project compiles without unsafe code, which the generated imports need.
    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int open(byte[] path, int flags, int mode);

    [DllImport("libc", EntryPoint = "write", SetLastError = true)]
    private static extern nint write(int fd, IntPtr buffer, nint count);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int close(int fd);

    [DllImport("libc", EntryPoint = "rename", SetLastError = true)]
    private static extern int rename(byte[] from, byte[] to);
}
