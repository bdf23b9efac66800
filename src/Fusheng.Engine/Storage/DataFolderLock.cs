namespace Fusheng.Engine;

/// <summary>
/// An operating-system lock on a data folder, held by one running copy of the game for as long as
/// it runs, so that two copies never write over each other's saves. The lock belongs to the open
/// file, not to the file's existence: the system lets go of it when the process ends however it
/// ends, and the file left behind blocks nobody.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = ".fusheng.lock";

    // Windows reports a sharing or lock violation; Unix the errno of a refused flock (EWOULDBLOCK).
    private const int SharingViolation = 32, LockViolation = 33, LinuxWouldBlock = 11, DarwinWouldBlock = 35;

    private FileStream? _stream;

    private DataFolderLock(string path, FileStream stream)
    {
        FilePath = path;
        _stream = stream;
    }

    public string FilePath { get; }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/> (created if missing). Null when another process
    /// (or another holder in this one) has it.
    /// </summary>
    /// <exception cref="IOException">The lock file cannot be made at all (no permission, no such disk).</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static DataFolderLock? TryAcquire(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(Path.GetFullPath(folder), FileName);
        var kind = FileKinds.Of(path);
        if (kind is not (FileKind.Missing or FileKind.Regular))
            throw new IOException($"{path} is {FileKinds.Describe(kind)}, not the game's lock file");
        try
        {
            // FileShare.None is an exclusive lock: LockFileEx on Windows, flock on Unix.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(path, stream);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return null;
        }
    }

    private static bool IsHeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is SharingViolation or LockViolation
        : e.HResult == (OperatingSystem.IsLinux() ? LinuxWouldBlock : DarwinWouldBlock);

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
