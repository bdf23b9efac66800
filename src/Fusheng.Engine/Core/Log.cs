namespace Fusheng.Engine;

public enum LogLevel
{
    /// <summary>The game's own chatter (pages opening, tables loading): for whoever debugs it, not for the player.</summary>
    Debug,

    /// <summary>What a player or a maintainer may act on: the folders, the font, the content, a screenshot saved.</summary>
    Info,
    Warning,
    Error,
}

/// <summary>Receives every log line; the console always gets them (unless muted), a file sink is added by the host.</summary>
public interface ILogSink
{
    void Write(DateTime time, LogLevel level, string message);

    /// <summary>The least level the sink wants; lines below it are not handed to it (nor built, when nobody else listens).</summary>
    LogLevel MinimumLevel => LogLevel.Debug;
}

/// <summary>
/// The game's log. Lines are plain English, stamped with the local time, and go to every sink.
/// Safe to call from any thread: the SDK stand-ins and the table indexer log from worker threads.
/// </summary>
public static class Log
{
    private static readonly ConsoleLogSink Console = new();

    /// <summary>The variable that lets the console and the log file show the debug lines too: FUSHENG_LOG=debug.</summary>
    public const string LevelVariable = "FUSHENG_LOG";

    /// <summary>
    /// The least level the console and the log file show: Info, or Debug when <see cref="LevelVariable"/>
    /// says "debug". Sinks of their own (tests, tools) hear every level they ask for.
    /// </summary>
    public static LogLevel Shown { get; } =
        string.Equals(Environment.GetEnvironmentVariable(LevelVariable), "debug", StringComparison.OrdinalIgnoreCase) ? LogLevel.Debug : LogLevel.Info;

    // Sinks and the console switch belong to the context, so a test that listens to the log hears
    // its own lines only. A line logged where no context is set goes to the process's sinks.
    private static Sinks S => EngineContext.CurrentOrProcess.Get<Sinks>();

    /// <summary>Mutes the console sink (tools that print machine-readable output keep stdout clean).</summary>
    public static bool ConsoleEnabled { get => S.ConsoleEnabled; set => S.ConsoleEnabled = value; }

    public static void AddSink(ILogSink sink)
    {
        var s = S;
        lock (s)
        {
            s.List = [.. s.List, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        var s = S;
        lock (s)
        {
            s.List = s.List.Where(x => !ReferenceEquals(x, sink)).ToArray();
        }
    }

    /// <summary>
    /// Also writes the log to a rolling file, by default "logs/fusheng.log" in the data folder.
    /// Calling it again for the same file changes nothing.
    /// </summary>
    public static FileLogSink EnableFileSink(string? path = null) => FileLogSink.Enable(path);

    /// <summary>
    /// Whether a line would reach anyone (the console or a sink): code that builds a line from
    /// values on a hot path asks first, so that a headless run with nobody listening builds none.
    /// </summary>
    public static bool IsHeard => IsHeardAt(LogLevel.Info);

    /// <summary>Whether a line of <paramref name="level"/> would reach the console or a sink.</summary>
    public static bool IsHeardAt(LogLevel level)
    {
        var s = S;
        return (s.ConsoleEnabled && level >= Shown) || AnySinkWants(Volatile.Read(ref s.List), level);
    }

    private static bool AnySinkWants(ILogSink[] sinks, LogLevel level)
    {
        foreach (var sink in sinks)
            if (level >= sink.MinimumLevel) return true;
        return false;
    }

    /// <summary>Chatter: shown only with FUSHENG_LOG=debug (see <see cref="Shown"/>).</summary>
    public static void Debug(string message) => Write(LogLevel.Debug, message);

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception e, string? context = null) =>
        Write(LogLevel.Error, context is null ? e.ToString() : context + ": " + e);

    public static void Write(LogLevel level, string message)
    {
        var s = S;
        var sinks = Volatile.Read(ref s.List);
        var toConsole = s.ConsoleEnabled && level >= Shown;
        if (!toConsole && !AnySinkWants(sinks, level)) return;
        var now = DateTime.Now;
        if (toConsole) Console.Write(now, level, message);
        foreach (var sink in sinks)
        {
            if (level < sink.MinimumLevel) continue;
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
        LogLevel.Debug => "DEBUG",
        LogLevel.Warning => "WARN",
        LogLevel.Error => "ERROR",
        _ => "INFO",
    };

    private sealed class Sinks
    {
        public ILogSink[] List = [];
        public bool ConsoleEnabled = true;
    }

    private sealed class ConsoleLogSink
    {
        public void Write(DateTime time, LogLevel level, string message)
        {
            try
            {
                var line = Format(time, level, message);
                if (level == LogLevel.Error)
                {
                    System.Console.Error.WriteLine(line);
                }
                else
                {
                    System.Console.WriteLine(line);
                }
            }
            catch
            {
                // A closed console must never take the game down with it.
            }
        }
    }
}
