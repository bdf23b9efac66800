using Fusheng.Engine.Tests.Storage;

namespace Fusheng.Engine.Tests.Logging;

public class FileLogSinkTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    [Fact]
    public void Lines_are_stamped_and_the_file_rolls_over()
    {
        using var dir = new TempFolder();
        var path = dir.File("logs/fusheng.log");
        using (var sink = new FileLogSink(path, maxBytes: 200, keptFiles: 2))
        {
            var time = new DateTime(2026, 12, 23, 11, 22, 33, 123);
            for (var i = 0; i < 20; i++) sink.Write(time, i == 0 ? LogLevel.Error : LogLevel.Info, $"line {i:00} 浮生");
        }

        var current = File.ReadAllLines(path);
        Assert.Equal("2026-12-23 11:22:33.123 [INFO] line 19 浮生", current[^1]);
        Assert.True(new FileInfo(path).Length <= 200);
        Assert.True(File.Exists(dir.File("logs/fusheng.1.log")));
        Assert.True(File.Exists(dir.File("logs/fusheng.2.log")));
        Assert.False(File.Exists(dir.File("logs/fusheng.3.log")));
        // The oldest lines were dropped with the oldest file; the kept ones are in order.
        var kept = File.ReadAllLines(dir.File("logs/fusheng.2.log"))
            .Concat(File.ReadAllLines(dir.File("logs/fusheng.1.log"))).Concat(current).ToArray();
        Assert.Equal(Enumerable.Range(20 - kept.Length, kept.Length).Select(i => $"line {i:00} 浮生"), kept.Select(l => l[31..]));
    }

    [Fact]
    public void EnableFileSink_writes_the_log_into_the_data_folder()
    {
        using var dir = new TempFolder();
        AppPaths.OverrideDataPath(dir.Path);
        try
        {
            using var sink = Log.EnableFileSink();
            Assert.Same(sink, Log.EnableFileSink());
            Log.Warning("save user prefs set");
            Assert.EndsWith("[WARN] save user prefs set", File.ReadAllLines(dir.File("logs/fusheng.log")).Single());
        }
        finally
        {
            AppPaths.OverrideDataPath(null);
        }
    }
}
