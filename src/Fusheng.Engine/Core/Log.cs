namespace Fusheng.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>Receives every log line; the console sink is always there, a file sink is added by the host.</summary>
public interface ILogSink
{
    void Write(DateTime time, LogLevel level, string message);
}

/// <summary>
/// The game's log. Lines are plain English, stamped with the local time, and go to every sink.
/// Safe to call from any thread: the SDK stand-ins and the table indexer log from worker threads.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [new ConsoleLogSink()];

    /// <summary>Mutes the console sink (tools that print machine-readable output keep stdout clean).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    /// <summary>
    /// Also writes the log to a rolling file, by default "logs/fusheng.log" in the data folder.
    /// Calling it again for the same file changes nothing.
    /// </summary>
    public static FileLogSink EnableFileSink(string? path = null) => FileLogSink.Enable(path);

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception e, string? context = null) =>
        Write(LogLevel.Error, context is null ? e.ToString() : context + ": " + e);

    public static void Write(LogLevel level, string message)
    {
        var now = DateTime.Now;
        foreach (var sink in Volatile.Read(ref _sinks))
        {
            try
            {
                sink.Write(now, level, message);
            }
            catch
            {
                // A broken sink (a full disk, a closed console) must never take the game down with it.
            }
        }
    }

    public static string Format(DateTime time, LogLevel level, string message) =>
        $"{time:yyyy-MM-dd HH:mm:ss.fff} [{LevelName(level)}] {message}";

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN",
        LogLevel.Error => "ERROR",
        _ => "INFO",
    };

    private sealed class ConsoleLogSink : ILogSink
    {
        public void Write(DateTime time, LogLevel level, string message)
        {
            if (!ConsoleEnabled)
            {
                return;
            }

            var line = Format(time, level, message);
            if (level == LogLevel.Error)
            {
                Console.Error.WriteLine(line);
            }
            else
            {
                Console.WriteLine(line);
            }
        }
    }
}
