using System.Text;

namespace Fusheng.Engine;

/// <summary>
/// Appends log lines to a file, rolling it over when it grows past a limit:
/// fusheng.log → fusheng.1.log → fusheng.2.log …, the oldest dropped. Each line is flushed as it
/// is written, so the lines before a crash are on disk. A name that is not a plain file of the
/// game's own (a link left or planted there) is never written through: see <see cref="CurrentPath"/>.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 1024 * 1024;
    public const int DefaultKeptFiles = 3;


    private readonly object _gate = new();
    private readonly long _maxBytes;
    private readonly int _keptFiles;
    private FileStream? _stream;
    private string _currentPath;
    private bool _noFile;
    private bool _disposed;

    [ThreadStatic]
    private static FileLogSink? t_echoing;

    /// <param name="keptFiles">Rolled-over files kept beside the current one.</param>
    public FileLogSink(string path, long maxBytes = DefaultMaxBytes, int keptFiles = DefaultKeptFiles)
    {
        if (maxBytes < 1) throw new ArgumentOutOfRangeException(nameof(maxBytes));
        if (keptFiles < 0) throw new ArgumentOutOfRangeException(nameof(keptFiles));
        FilePath = Path.GetFullPath(path);
        _currentPath = FilePath;
        _maxBytes = maxBytes;
        _keptFiles = keptFiles;
    }

    /// <summary>The log file shows what the console shows: Info and up, Debug too with FUSHENG_LOG=debug.</summary>
    public LogLevel MinimumLevel => Log.Shown;

    public string FilePath { get; }

    /// <summary>The game's log file: "logs/fusheng.log" in the state folder (the data folder when one is given).</summary>
    public static string DefaultPath => Path.Combine(AppPaths.StatePath, LogFolderName, "fusheng.log");

    /// <summary>The log's folder in the state folder.</summary>
    public const string LogFolderName = "logs";

    /// <summary>Adds the file sink to the log once; a second call for the same file returns the same sink.</summary>
    internal static FileLogSink Enable(string? path)
    {
        var full = Path.GetFullPath(path ?? DefaultPath);
        var s = EngineContext.State<Enabled>();
        lock (s)
        {
            if (s.Sink is { _disposed: false } current && current.FilePath == full) return current;
            s.Sink?.Dispose();
            s.Sink = new FileLogSink(full);
            Log.AddSink(s.Sink);
            return s.Sink;
        }
    }

    /// <summary>
    /// The file the lines go to now: <see cref="FilePath"/>, a fresh file beside it when that name
    /// could not be written safely, or null when no file is written at all. Known once a line has
    /// been written.
    /// </summary>
    public string? CurrentPath
    {
        get { lock (_gate) return _noFile ? null : _currentPath; }
    }

    public void Write(DateTime time, LogLevel level, string message)
    {
        // The sink's own notice, echoed to the other sinks, is already in this file.
        if (ReferenceEquals(t_echoing, this)) return;
        var bytes = Encoding.UTF8.GetBytes(Log.Format(time, level, message) + "\n");
        string? notice = null;
        lock (_gate)
        {
            if (_disposed || _noFile) return;
            if (_stream is null) notice = OpenSafely(time);
            if (_stream is { Length: > 0 } full && full.Length + bytes.Length > _maxBytes)
            {
                Roll();
                notice ??= OpenSafely(time);
            }

            if (_stream is { } stream)
            {
                stream.Write(bytes);
                stream.Flush();
            }
        }

        if (notice is not null) Echo(notice);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _stream?.Dispose();
            _stream = null;
        }
        Log.RemoveSink(this);
    }

    /// <summary>
    /// Opens the current file (see <see cref="OwnFile"/>: no link followed, no second name written
    /// through, no fifo opened). A name that is refused is left as it stands and a fresh file is
    /// made beside it; when even that is not possible, or the folder itself is not a plain folder,
    /// the run keeps no log file. Returns the line that says so, already written to the new file.
    /// </summary>
    private string? OpenSafely(DateTime time)
    {
        var folder = Path.GetDirectoryName(_currentPath)!;
        var folderKind = FileKinds.Of(folder);
        if (folderKind == FileKind.Missing)
        {
            Directory.CreateDirectory(folder);
            folderKind = FileKinds.Of(folder);
        }

        if (folderKind is not FileKind.Directory)
        {
            _noFile = true;
            return $"log folder {folder} is {FileKinds.Describe(folderKind)}, not a folder; it is not followed, and there is no log file this run";
        }

        _stream = OwnFile.OpenToAppend(_currentPath, out var refusal);
        if (_stream is not null) return null;

        var refused = _currentPath;
        var stamp = time.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var stem = Path.GetFileNameWithoutExtension(FilePath);
        for (var n = 1; n <= 20 && _stream is null; n++)
        {
            _currentPath = Path.Combine(folder, $"{stem}-{stamp}-{Environment.ProcessId}{(n == 1 ? "" : "-" + n)}{Path.GetExtension(FilePath)}");
            _stream = OwnFile.CreateNew(_currentPath);
        }

        if (_stream is null)
        {
            _noFile = true;
            return $"log file {refused} is not written through ({refusal}), and no fresh file could be made beside it; there is no log file this run";
        }

        var notice = $"log file {refused} is not written through ({refusal}); it is left as it is and this run logs to {_currentPath}";
        _stream.Write(Encoding.UTF8.GetBytes(Log.Format(time, LogLevel.Warning, notice) + "\n"));
        return notice;
    }

    /// <summary>Tells the other sinks (the console) why the file is elsewhere or missing.</summary>
    private void Echo(string notice)
    {
        var outer = t_echoing;
        t_echoing = this;
        try
        {
            Log.Warning(notice);
        }
        finally
        {
            t_echoing = outer;
        }
    }

    private void Roll()
    {
        _stream?.Dispose();
        _stream = null;
        if (_keptFiles == 0)
        {
            File.Delete(_currentPath);
            return;
        }
        // Names are looked at without following links: a link standing at a rolled name is
        // removed or moved as a name, never written through.
        var oldest = RolledPath(_keptFiles);
        if (FileKinds.Of(oldest) != FileKind.Missing) File.Delete(oldest);
        for (var n = _keptFiles - 1; n >= 1; n--)
        {
            var from = RolledPath(n);
            if (FileKinds.Of(from) != FileKind.Missing) File.Move(from, RolledPath(n + 1));
        }
        File.Move(_currentPath, RolledPath(1));
    }

    private string RolledPath(int n) =>
        Path.Combine(Path.GetDirectoryName(_currentPath)!, $"{Path.GetFileNameWithoutExtension(_currentPath)}.{n}{Path.GetExtension(_currentPath)}");

    private sealed class Enabled
    {
        public FileLogSink? Sink;
    }
}
