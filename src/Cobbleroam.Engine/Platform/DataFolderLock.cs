namespace Cobbleroam.Engine.Platform;

/// <summary>
/// One running copy of the game per data folder. The copy holds the operating system's lock on a file in the folder
/// (an exclusive open: an advisory lock on Linux and macOS, a share mode on Windows) for as long as it runs, so a
/// second start on that folder learns it is taken before it reads or writes anything there, and each copy cannot
/// save over the other's progress. The lock goes with the process however it ends (a quit, a crash, a kill); the
/// file itself stays and means nothing without it.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "prefs.lock";

    /// <summary>What <see cref="Take"/> found.</summary>
    public enum Outcome
    {
        /// <summary>This process holds the folder now.</summary>
        Taken,
        /// <summary>Another running copy holds it.</summary>
        HeldElsewhere,
        /// <summary>No lock can be had here (a read-only folder, a file system without locks): the run goes on
        /// without one, and the store's own checks tell what cannot be written.</summary>
        Unavailable,
    }

    private FileStream? _file;

    private DataFolderLock(FileStream? file) => _file = file;

    public string? Path { get; private init; }

    /// <summary>Takes the folder's lock (the folder is made when missing; nothing else is written).</summary>
    public static (Outcome Outcome, DataFolderLock? Lock, string? Problem) Take(string folder)
    {
        var path = System.IO.Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            return (Outcome.Taken, new DataFolderLock(file) { Path = path }, null);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return (Outcome.HeldElsewhere, null, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return (Outcome.Unavailable, null, e.Message);
        }
    }

    // The file is open, exclusively, in another process: a sharing or lock violation on Windows, the lock's
    // "would block" (EWOULDBLOCK) on Linux and macOS.
    private static bool IsHeldElsewhere(IOException e)
        => OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33
            : e.HResult == (OperatingSystem.IsMacOS() ? 35 : 11);

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
