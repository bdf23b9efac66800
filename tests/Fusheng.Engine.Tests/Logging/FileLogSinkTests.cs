/*
 * Checks which log lines reach a file, what they look like there, and what happens when the file's
 * path is already taken by something else. Lines go either straight into a FileLogSink through
 * Write, or through the shared Log, which hands them to the sinks added to it. The second class
 * puts an object in the way before the sink is made, then compares the disk and the sink's
 * CurrentPath afterwards. The two small ILogSink classes keep messages in memory, to show what
 * other listeners hear.
 */
using Fusheng.Testing;

namespace Fusheng.Engine.Tests.Logging;

public class FileLogSinkTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    [Fact]
    public void Lines_are_stamped_and_the_file_rolls_over()
    {
        using var dir = new TempFolder();
        var path = dir.File("logs/fusheng.log");
        // A line here takes about 46 bytes in UTF-8, since each of the two Chinese characters
        // needs three, so at most four fit into 200 bytes. Twenty lines therefore force several
        // rollovers, more than the two kept files can hold.
        using (var sink = new FileLogSink(path, maxBytes: 200, keptFiles: 2))
        {
            var time = new DateTime(2026, 12, 23, 11, 22, 33, 123);
            for (var i = 0; i < 20; i++) sink.Write(time, i == 0 ? LogLevel.Error : LogLevel.Info, $"line {i:00} 浮生");
        }

        // Read after the using block, when the sink has been disposed.
        var current = File.ReadAllLines(path);
        Assert.Equal("2026-12-23 11:22:33.123 [INFO] line 19 浮生", current[^1]);
        Assert.True(new FileInfo(path).Length <= 200);
        Assert.True(File.Exists(dir.File("logs/fusheng.1.log")));
        Assert.True(File.Exists(dir.File("logs/fusheng.2.log")));
        // keptFiles counts the rolled files and not the current one, so numbers 1 and 2 exist and
        // 3 does not.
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
            // A second call returns the sink already open instead of putting a second writer on
            // the same file.
            Assert.Same(sink, Log.EnableFileSink());
            Log.Warning("save user prefs set");
            // The sink is still open here, so a line must be in the file as soon as it is logged.
            // Single also fails if the line was written twice.
            Assert.EndsWith("[WARN] save user prefs set", File.ReadAllLines(dir.File("logs/fusheng.log")).Single());
        }
        finally
        {
            AppPaths.OverrideDataPath(null);
        }
    }

    [Fact]
    public void Debug_lines_reach_a_sink_that_asks_for_them_but_not_the_log_file_by_default()
    {
        Assert.Equal(LogLevel.Info, Log.Shown); // FUSHENG_LOG is not set for the tests
        using var dir = new TempFolder();
        using var file = new FileLogSink(dir.File("logs/fusheng.log"));
        // Lines implements nothing but Write, so hearing Debug is what a sink gets unless it says
        // otherwise, even while Log.Shown is Info.
        var listener = new Lines();
        Log.AddSink(file);
        Log.AddSink(listener);
        try
        {
            Log.Debug("UpdatePage fade show end");
            Log.Info("font: wqy-microhei.ttc");
        }
        finally
        {
            // Both sinks leave the shared Log even if an assertion fails, and the file sink does
            // so before its using disposes it.
            Log.RemoveSink(file);
            Log.RemoveSink(listener);
        }

        Assert.Equal(["UpdatePage fade show end", "font: wqy-microhei.ttc"], listener.Heard);
        Assert.EndsWith("[INFO] font: wqy-microhei.ttc", File.ReadAllLines(dir.File("logs/fusheng.log")).Single());
        Assert.EndsWith("[DEBUG] a line", Log.Format(DateTime.Now, LogLevel.Debug, "a line"));
    }

    private sealed class Lines : ILogSink
    {
        private readonly List<string> _heard = [];

        public IReadOnlyList<string> Heard
        {
            // The copy is made under the lock that Write takes, so a caller never walks the list
            // while it grows.
            get { lock (_heard) return _heard.ToArray(); }
        }

        public void Write(DateTime time, LogLevel level, string message)
        {
            lock (_heard) _heard.Add(message);
        }
    }
}

public class FileLogSinkPlantedPathTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    /// <summary>
    /// Each name needs its case in the switch of the test below; without one nothing is planted,
    /// the sink uses the path itself, and the test fails.
    /// </summary>
    public static TheoryData<string> Planted => ["link", "dangling-link", "hard-link", "fifo", "folder"];

    /// <summary>
    /// Whatever stands at the log's name and is not the game's own plain file (a link left or
    /// planted there, a second name of another file, a fifo that would block the open) is neither
    /// written through nor touched: the lines go to a fresh file beside it, which says why.
    /// </summary>
    [Theory]
    [MemberData(nameof(Planted))]
    public async Task A_log_path_that_is_not_a_plain_file_of_its_own_is_not_written_through(string kind)
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        var victim = dir.File("victim.txt");
        File.WriteAllText(victim, "the player's own file\n");
        var path = dir.File("logs/fusheng.log");
        Directory.CreateDirectory(dir.File("logs"));
        switch (kind)
        {
            case "link": File.CreateSymbolicLink(path, victim); break;
            // Opening a file for writing through this link would create nowhere.txt, which is
            // looked for below.
            case "dangling-link": File.CreateSymbolicLink(path, dir.File("nowhere.txt")); break;
            case "hard-link": FileNodes.MakeHardLink(victim, path); break;
            case "fifo": FileNodes.MakeFifo(path); break;
            case "folder": Directory.CreateDirectory(path); break;
        }
        // Taken before the sink exists, so that a link or fifo that was removed or replaced shows
        // up in the comparison.
        var kindBefore = FileKinds.Of(path);

        // A fifo would block the open for ever: the writes run aside so that a hang fails the test.
        var write = Task.Run(() =>
        {
            using var sink = new FileLogSink(path);
            Log.AddSink(sink);
            Log.ConsoleEnabled = false;
            Log.Info("first line 浮生");
            Log.Info("second line");
            // The path is read before the using disposes the sink.
            return sink.CurrentPath;
        });
        // A blocked open ends in a TimeoutException after 30 seconds; a null path means that the
        // sink gave up on a file altogether.
        var fresh = await write.WaitAsync(TimeSpan.FromSeconds(30)) ?? throw new InvalidOperationException("no log file at all");

        Assert.Equal("the player's own file\n", File.ReadAllText(victim));
        Assert.False(File.Exists(dir.File("nowhere.txt")));
        Assert.Equal(kindBefore, FileKinds.Of(path));
        Assert.NotEqual(path, fresh);
        Assert.Equal(dir.File("logs"), Path.GetDirectoryName(fresh));
        var lines = File.ReadAllLines(fresh);
        // The sink's own notice comes first and names the refused path, so two logged lines make
        // three in the file.
        Assert.Contains("not written through", lines[0]);
        Assert.Contains(path, lines[0]);
        Assert.EndsWith("first line 浮生", lines[1]);
        Assert.EndsWith("second line", lines[2]);
        Assert.Equal(3, lines.Length);
    }

    [Fact]
    public void A_log_folder_that_is_a_link_is_not_followed_and_the_game_logs_on_without_a_file()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        var elsewhere = dir.File("elsewhere");
        Directory.CreateDirectory(elsewhere);
        // The link leads to a real folder, so simply creating the log file under it would succeed
        // and go unnoticed.
        File.CreateSymbolicLink(dir.File("logs"), elsewhere);
        var heard = new ListSink();
        // Added before the file sink is made, so that the notice is heard whenever it is given.
        Log.AddSink(heard);
        Log.ConsoleEnabled = false;
        using (var sink = new FileLogSink(dir.File("logs/fusheng.log")))
        {
            Log.AddSink(sink);
            Log.Info("a line");
            Log.Info("another");
            Assert.Null(sink.CurrentPath);
        }

        Assert.Empty(Directory.GetFileSystemEntries(elsewhere));
        // Two lines are logged but the notice comes once, through the other sinks, as there is no
        // file to hold it.
        var notice = Assert.Single(heard.Lines, l => l.Contains("no log file"));
        Assert.Contains(dir.File("logs"), notice);
        Assert.Equal(2, heard.Lines.Count(l => l.Contains("a line") || l.Contains("another")));
    }

    [Fact]
    public void A_plain_log_file_is_appended_to_as_before()
    {
        using var dir = new TempFolder();
        var path = dir.File("logs/fusheng.log");
        Directory.CreateDirectory(dir.File("logs"));
        File.WriteAllText(path, "an earlier run\n");
        using (var sink = new FileLogSink(path))
        {
            sink.Write(DateTime.Now, LogLevel.Info, "this run");
            Assert.Equal(path, sink.CurrentPath);
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal("an earlier run", lines[0]);
        Assert.EndsWith("this run", lines[1]);
        // A single file shows that the sink neither rolled over nor started a fresh file beside
        // the old one.
        Assert.Single(Directory.GetFiles(dir.File("logs")));
    }

    private sealed class ListSink : ILogSink
    {
        private readonly List<string> _lines = [];

        public IReadOnlyList<string> Lines
        {
            get { lock (_lines) return _lines.ToArray(); }
        }

        public void Write(DateTime time, LogLevel level, string message)
        {
            lock (_lines) _lines.Add(message);
        }
    }
}
