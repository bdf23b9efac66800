using System.Text;

namespace Fusheng.Engine;

/// <summary>
/// Appends log lines to a file, rolling it over when it grows past a limit:
/// fusheng.log → fusheng.1.log → fusheng.2.log …, the oldest dropped. Each line is flushed as it
/// is written, so the lines before a crash are on disk.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 1024 * 1024;
    public const int DefaultKeptFiles = 3;


    private readonly object _gate = new();
    private readonly long _maxBytes;
    private readonly int _keptFiles;
    private FileStream? _stream;
    private bool _disposed;

    /// <param name="keptFiles">Rolled-over files kept beside the current one.</param>
    public FileLogSink(string path, long maxBytes = DefaultMaxBytes, int keptFiles = DefaultKeptFiles)
    {
        if (maxBytes < 1) throw new ArgumentOutOfRangeException(nameof(maxBytes));
        if (keptFiles < 0) throw new ArgumentOutOfRangeException(nameof(keptFiles));
        FilePath = Path.GetFullPath(path);
        _maxBytes = maxBytes;
        _keptFiles = keptFiles;
    }

    public string FilePath { get; }

    /// <summary>The game's log file: "logs/fusheng.log" in the data folder.</summary>
    public static string DefaultPath => Path.Combine(AppPaths.PersistentDataPath, "logs", "fusheng.log");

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

    public void Write(DateTime time, LogLevel level, string message)
    {
        var bytes = Encoding.UTF8.GetBytes(Log.Format(time, level, message) + "\n");
        lock (_gate)
        {
            if (_disposed) return;
            var stream = _stream ??= Open();
            if (stream.Length > 0 && stream.Length + bytes.Length > _maxBytes)
            {
                Roll();
                stream = _stream = Open();
            }
            stream.Write(bytes);
            stream.Flush();
        }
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

    private FileStream Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        return new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
    }

    private void Roll()
    {
        _stream?.Dispose();
        _stream = null;
        if (_keptFiles == 0)
        {
            File.Delete(FilePath);
            return;
        }
        var oldest = RolledPath(_keptFiles);
        if (File.Exists(oldest)) File.Delete(oldest);
        for (var n = _keptFiles - 1; n >= 1; n--)
        {
            var from = RolledPath(n);
            if (File.Exists(from)) File.Move(from, RolledPath(n + 1));
        }
        File.Move(FilePath, RolledPath(1));
    }

    private string RolledPath(int n) =>
        Path.Combine(Path.GetDirectoryName(FilePath)!, $"{Path.GetFileNameWithoutExtension(FilePath)}.{n}{Path.GetExtension(FilePath)}");

    private sealed class Enabled
    {
        public FileLogSink? Sink;
    }
}
