using System.Diagnostics;
using System.Text.Json;
using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Testing;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Fusheng.Tools.Tests.Archive;

public sealed class ArchiveCommandTests : IDisposable
{
    private readonly EngineContext _context = EngineContext.StartFresh();
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static string Shipped => Fixtures.ShippedContent ?? throw new InvalidOperationException("the tests run outside the repository");

    private static GameTables ShippedTables() => ContentSource.Open(Shipped, "test", withAdTable: false).Load();

    [Fact]
    public void Fill_then_export_writes_one_line_per_life_with_its_journal_and_stats_counts_them()
    {
        var data = _folder.File("data");
        var fill = ToolRun.Of("archive", "fill", "--data-dir", data, "--lives", "12", "--seed", "4", "--content", Shipped);
        Assert.True(fill.ExitCode == 0, fill.ToString());
        Assert.Equal(2, ToolRun.Of("archive", "fill", "--data-dir", data, "--lives", "1", "--content", Shipped).ExitCode);

        // The export reads beside a writer that holds the archive open, as a running game does.
        using var game = LifeArchive.Open(LifeArchive.PathIn(data));
        var outFile = _folder.File("lives.jsonl");
        var export = ToolRun.Of("archive", "export", "--data-dir", data, "--out", outFile);
        Assert.True(export.ExitCode == 0, export.ToString());
        var lines = File.ReadAllLines(outFile);
        Assert.Equal(12, lines.Length);
        var tables = ShippedTables();
        var stored = game.AllLives().ToList();
        for (var i = 0; i < lines.Length; i++)
        {
            using var doc = JsonDocument.Parse(lines[i]);
            var life = doc.RootElement;
            Assert.Equal(stored[i].Id, life.GetProperty("id").GetInt64());
            var entries = life.GetProperty("entries");
            Assert.Equal(stored[i].Entries.Count, entries.GetArrayLength());
            Assert.Equal(life.GetProperty("length").GetInt32(), entries.GetArrayLength());
            var first = entries[0];
            Assert.Equal(tables.FindEvent(first.GetProperty("event").GetInt32())!.Dialogue, first.GetProperty("text").GetString());
            Assert.Equal(6, first.GetProperty("after").GetArrayLength());
            Assert.Equal(3, life.GetProperty("talents").GetArrayLength());
        }
        Assert.Contains("\"text\":\"", lines[0]); // Chinese kept as it reads, not \u-escaped
        Assert.DoesNotContain("\\u", lines[0]);

        var stats = ToolRun.Of("archive", "stats", "--data-dir", data);
        Assert.True(stats.ExitCode == 0, stats.ToString());
        var s = game.Stats();
        Assert.Contains($"lives: 12 ({s.FinishedLives} finished", stats.Out);
        Assert.Contains($"endings found: {s.Endings.Count}", stats.Out);
        Assert.Contains($"talents held: {s.Talents.Count}", stats.Out);
    }

    [Fact]
    public void A_folder_without_a_readable_archive_is_a_clear_error()
    {
        var empty = _folder.File("empty");
        Directory.CreateDirectory(empty);
        var none = ToolRun.Of("archive", "stats", "--data-dir", empty);
        Assert.Equal(2, none.ExitCode);
        Assert.Contains("no archive", none.Err);
        File.WriteAllText(LifeArchive.PathIn(empty), "not a database at all, just text" + new string('.', 4000));
        var bad = ToolRun.Of("archive", "export", "--data-dir", empty, "--out", _folder.File("x.jsonl"));
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("not a readable archive", bad.Err);
        Assert.False(File.Exists(_folder.File("x.jsonl")));
        // Read-only: the tool moved nothing aside.
        Assert.Single(Directory.GetFiles(empty));
        Assert.Equal(2, ToolRun.Of("archive", "export", "--data-dir", empty).ExitCode);
    }

    /// <summary>
    /// The tools never write among a running game's files: an export aimed into the data folder
    /// (its archive, its profile) is refused before anything is written, and a fill waits for no
    /// game: one holding the folder's lock turns it away.
    /// </summary>
    [Fact]
    public void The_tools_write_nothing_into_a_data_folder_a_game_uses()
    {
        var data = _folder.File("data");
        Assert.Equal(0, ToolRun.Of("archive", "fill", "--data-dir", data, "--lives", "2", "--seed", "4", "--content", Shipped).ExitCode);
        var db = File.ReadAllBytes(LifeArchive.PathIn(data));
        foreach (var target in new[] { LifeArchive.PathIn(data), Path.Combine(data, "rundata.velmora"), Path.Combine(data, "sub", "x.jsonl"), Path.Combine(data, ".", "lives.db") })
        {
            var export = ToolRun.Of("archive", "export", "--data-dir", data + Path.DirectorySeparatorChar, "--out", target);
            Assert.True(export.ExitCode == 2, export.ToString());
            Assert.Contains("lies in the data folder", export.Err);
        }
        Assert.Equal(db, File.ReadAllBytes(LifeArchive.PathIn(data)));
        Assert.False(File.Exists(Path.Combine(data, "rundata.velmora")));

        var playing = _folder.File("playing");
        using (var game = DataFolderLock.TryAcquire(playing)!)
        {
            var fill = ToolRun.Of("archive", "fill", "--data-dir", playing, "--lives", "1", "--content", Shipped);
            Assert.Equal(2, fill.ExitCode);
            Assert.Contains("a game is running", fill.Err);
            Assert.False(File.Exists(LifeArchive.PathIn(playing)));
        }
    }

    /// <summary>
    /// A process killed while it archives: every step it took is there, the database opens
    /// without repair, and the life it was in is kept unfinished. The killed fill is compared
    /// with the same seeded fill run whole, life by life and step by step.
    /// </summary>
    [Fact]
    public void A_kill_at_a_random_step_keeps_every_step_before_it()
    {
        var data = _folder.File("killed");
        var tools = Path.Combine(AppContext.BaseDirectory, "fusheng-tools.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { tools, "archive", "fill", "--data-dir", data, "--lives", "1000000", "--seed", "8", "--content", Shipped }) start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        var db = LifeArchive.PathIn(data);
        // Past the start-up, into the lives: the kill lands at some step of some life.
        var limit = Stopwatch.StartNew();
        while (LivesIn(db) < 3 && !child.HasExited && limit.Elapsed < TimeSpan.FromSeconds(90)) Thread.Sleep(20);
        if (child.HasExited) Assert.Fail("the fill ended before it was killed: " + child.StandardError.ReadToEnd());
        Thread.Sleep(Random.Shared.Next(0, 400));
        child.Kill(entireProcessTree: true);
        child.WaitForExit();

        using (var raw = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False"))
        {
            raw.Open();
            using var check = raw.CreateCommand();
            check.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", check.ExecuteScalar());
        }
        using var killed = LifeArchive.Open(db);
        Assert.Null(killed.MovedAside);
        var lives = killed.AllLives().ToList();
        Assert.True(lives.Count >= 3);

        using var whole = LifeArchive.Open(_folder.File("whole.db"));
        ArchiveFill.Play(whole, ShippedTables(), lives.Count, seed: 8);
        var expected = whole.AllLives().ToList();
        for (var i = 0; i < lives.Count; i++)
        {
            var got = lives[i].Entries.Select(e => (e.Week, e.EventId, e.Text, string.Join(",", e.After))).ToList();
            var want = expected[i].Entries.Select(e => (e.Week, e.EventId, e.Text, string.Join(",", e.After))).ToList();
            if (i < lives.Count - 1)
            {
                Assert.Equal(want, got);
                Assert.Equal(expected[i].Summary.Finished, lives[i].Summary.Finished);
            }
            else
            {
                // The life the kill fell in: each step taken is there, in order, and the life is unfinished
                // (unless the kill came between its last step and the next life's first).
                Assert.Equal(want.Take(got.Count), got);
                Assert.Equal(got.Count, lives[i].Summary.Length);
                Assert.True(!lives[i].Summary.Finished || got.Count == want.Count);
            }
        }
    }

    private static int LivesIn(string db)
    {
        if (!File.Exists(db)) return 0;
        try
        {
            using var archive = LifeArchive.OpenReadOnly(db);
            return archive.CountLives();
        }
        catch (Exception e) when (e is ArchiveUnreadableException or SqliteException)
        {
            return 0; // still being made
        }
    }
}
