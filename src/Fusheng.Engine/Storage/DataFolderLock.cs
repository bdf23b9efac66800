namespace Fusheng.Engine;

/// <summary>
/// An operating-system lock on a data folder, held by one running copy of the game for as long as
/// it runs, so that two copies never write over each other's saves. The lock belongs to the open
/// file, not to the file's existence: the system lets go of it when the process ends however it
/// ends, and the file left behind blocks nobody.
/// </summary>
/// <remarks>
/// The lock holds only while its file stays at its name: a lock file removed or replaced while
/// the game runs would let a second copy take a new lock on the same folder. The copy's own lock
/// (<see cref="Held"/>) is therefore checked before every save (<see cref="EnsureHeld"/>): once
/// the name no longer leads to the file this copy holds open, it saves nothing more for the rest
/// of its run, and the saves' failure notice tells the player.
/// </remarks>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = ".fusheng.lock";

    // Windows reports a sharing or lock violation; Unix the errno of a refused flock (EWOULDBLOCK).
    private const int SharingViolation = 32, LockViolation = 33, LinuxWouldBlock = 11, DarwinWouldBlock = 35;

    private FileStream? _stream;
    private FileIdentity? _identity;
    private bool _lost;

    private DataFolderLock(string path, FileStream stream)
    {
        FilePath = path;
        _stream = stream;
        _identity = FileKinds.IdentityOf(stream.SafeFileHandle);
    }

    /// <summary>The lock this copy of the game holds on its data folder (set by the host); null in tools and tests.</summary>
    public static DataFolderLock? Held
    {
        get => EngineContext.State<HeldLock>().Lock;
        set => EngineContext.State<HeldLock>().Lock = value;
    }

    private sealed class HeldLock
    {
        public DataFolderLock? Lock;
    }

    /// <summary>
    /// Whether the lock file at <see cref="FilePath"/> is still the file this lock holds open.
    /// Once it is not (removed, replaced), it never is again: another copy may have taken the name.
    /// Where the system gives no file identities (Windows, whose open lock file cannot be removed),
    /// the lock counts as intact while it is held.
    /// </summary>
    public bool IsIntact
    {
        get
        {
            if (_lost || _stream is null) return false;
            if (_identity is not { } mine) return true;
            if (FileKinds.IdentityOf(FilePath) is not { } now || !now.IsSameFile(mine) || now.Kind != FileKind.Regular)
            {
                _lost = true;
                Log.Error($"the lock file {FilePath} was removed or replaced while this copy ran; another copy may use the data folder, so nothing more is saved this run");
            }
            return !_lost;
        }
    }

    /// <summary>Refuses a save once this copy's lock is no longer intact.</summary>
    /// <exception cref="IOException">The lock file was removed or replaced.</exception>
    public static void EnsureHeld()
    {
        if (Held is { IsIntact: false } held)
            throw new IOException($"not saved: the lock file {held.FilePath} was removed or replaced while the game ran, and another copy may be using the data folder");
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
