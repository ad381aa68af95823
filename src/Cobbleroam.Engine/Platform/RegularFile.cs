using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Cobbleroam.Engine;

/// <summary>
/// Opens a file for reading only when it is a regular file. A folder or a named pipe in a file's place throws at
/// once: opening a pipe the ordinary way waits for a writer that never comes.
/// </summary>
public static class RegularFile
{
    [DllImport("libc", EntryPoint = "open", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int Open(string path, int flags);

    private const int ENOENT = 2, EACCES = 13, EPERM = 1;

    public static FileStream OpenRead(string path)
    {
        if (Directory.Exists(path)) throw new IOException(path + " is a folder, not a file");
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return File.OpenRead(path);
        // Read-only, not blocking (so a pipe opens at once and shows itself), closed on exec.
        int flags = OperatingSystem.IsLinux() ? 0x800 | 0x80000 : 0x4 | 0x1000000;
        int fd = Open(path, flags);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == ENOENT) throw new FileNotFoundException("no such file", path);
            if (errno is EACCES or EPERM) throw new UnauthorizedAccessException("no permission to read " + path);
            throw new IOException("cannot open " + path + " (error " + errno + ")");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        FileStream stream;
        try { stream = new FileStream(handle, FileAccess.Read, 1); }
        catch { handle.Dispose(); throw; }
        if (stream.CanSeek) return stream;
        stream.Dispose();
        throw new IOException(path + " is not a regular file");
    }

    /// <summary>All bytes of a regular file.</summary>
    public static byte[] ReadAllBytes(Func<string, Stream> open, string path)
    {
        using var s = open(path);
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }
}
