using Fusheng.Engine;

namespace Fusheng.Tests.Shell;

/// <summary>A fresh data folder and content folder for one test; both go away afterwards.</summary>
internal sealed class TempAppFolders : IDisposable
{
    public TempAppFolders()
    {
        Root = Path.Combine(Path.GetTempPath(), "fusheng-shell-" + Guid.NewGuid().ToString("N"));
        Data = Path.Combine(Root, "data");
        Content = Path.Combine(Root, "content");
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Content);
        AppPaths.OverrideDataPath(Data);
        AppPaths.OverrideContentPath(Content);
    }

    public string Root { get; }

    public string Data { get; }

    public string Content { get; }

    public string Write(string name, string text)
    {
        var path = Path.Combine(Root, name);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        AppPaths.OverrideDataPath(null);
        AppPaths.OverrideContentPath(null);
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// Collects log lines while a test runs. Lines may arrive from other threads (the SDK stand-ins
/// answer from their own), so readers get a copy taken under the lock.
/// </summary>
internal sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<(LogLevel Level, string Text)> _lines = [];

    public LogCapture() => Log.AddSink(this);

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IEnumerable<string> Texts => Lines.Select(l => l.Text);

    public void Write(DateTime time, LogLevel level, string message)
    {
        lock (_lines) _lines.Add((level, message));
    }

    public void Dispose() => Log.RemoveSink(this);
}
