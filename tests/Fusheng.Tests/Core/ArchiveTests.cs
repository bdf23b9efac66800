/*
 * Checks the life archive, a SQLite file, and the run file from which a stopped life goes on.
 * ArchiveTests writes hand-made lives through BeginLife and RecordStep and reads them back, and
 * also damages, locks or re-versions the file from outside to see how it is opened and written.
 * ResumeTests plays lives on the shipped tables with a recorder attached, which keeps the archive
 * and the run file in step. Each test has its own engine context and temporary folder, and the
 * seeded lives need RandomTool's source set before they are prepared.
 */
using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Testing;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Fusheng.Tests.Core;

public sealed class ArchiveTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own context and
    /// folder. Nothing reads this field; it is the StartFresh call that the assembly's
    /// RequireFreshContexts setting asks for.
    /// </summary>
    private readonly EngineContext _context = EngineContext.StartFresh();
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// One path for the whole test, so a second Open in the same test meets the file the first one
    /// left.
    /// </summary>
    private string DbPath => _folder.File(LifeArchive.FileName);

    private static readonly int[] Start = [1, 2, 3, 4, 5, 6];

    /// <summary>A hand-made life: one entry per event, each raising attribute 1 by one; the last ends it when <paramref name="ending"/> is given.</summary>
    private static long AddLife(LifeArchive archive, string key, int[] talents, int[] events, int? ending)
    {
        // The start time moves on by a second for each life already stored, which gives lives
        // added one after another a definite newest-first order.
        var id = archive.BeginLife(key, DateTimeOffset.FromUnixTimeSeconds(1_800_000_000 + archive.CountLives()), talents, Start);
        var after = (int[])Start.Clone();
        // An ending is simply one more event at the tail: events 100, 101, 100 with ending 900
        // make four steps, and only the fourth is recorded as ended. Without an ending no step is,
        // and the life stays unfinished.
        var all = ending is { } e ? [.. events, e] : events;
        for (var i = 0; i < all.Length; i++)
        {
            after[0]++;
            // Step i is lived in week 10 + i and leaves the life at week 11 + i, so four steps
            // cover weeks 10 to 13 and the summary says 14. The after array is changed in place
            // from step to step, so the stored values must be those of the moment of the call.
            archive.RecordStep(id, i, 10 + i, all[i], $"事{all[i]}", [1, 0, 0, 0, 0, 0], after, 11 + i, ended: ending != null && i == all.Length - 1);
        }
        return id;
    }

    [Fact]
    public void A_life_reads_back_as_it_was_written()
    {
        using var archive = LifeArchive.Open(DbPath);
        var id = AddLife(archive, "a", [7, 8, 9], [100, 101, 100], ending: 900);

        var life = archive.OpenLife(id)!;
        Assert.True(life.Summary.Finished);
        Assert.Equal(900, life.Summary.EndingId);
        Assert.Equal("事900", life.Summary.EndingText);
        Assert.Equal(4, life.Summary.Length);
        Assert.Equal(14, life.Summary.Weeks);
        Assert.Equal([7, 8, 9], life.Summary.Talents);
        Assert.Equal(Start, life.Start);
        Assert.Equal([0, 1, 2, 3], life.Entries.Select(e => e.Step));
        Assert.Equal([10, 11, 12, 13], life.Entries.Select(e => e.Week));
        Assert.Equal([100, 101, 100, 900], life.Entries.Select(e => e.EventId));
        Assert.Equal("事101", life.Entries[1].Text);
        Assert.Equal([1, 0, 0, 0, 0, 0], life.Entries[2].Changes);
        // Attribute 1 starts at 1 and has been raised by three steps at index 2, hence 4; the
        // other five stay at their start.
        Assert.Equal([4, 2, 3, 4, 5, 6], life.Entries[2].After);
        // An id that no life has gives null, not an exception.
        Assert.Null(archive.OpenLife(id + 1));

        archive.SetExperience(id, 12);
        Assert.Equal(12, archive.OpenLife(id)!.Summary.Experience);
        // The -wal and -shm files are SQLite's own companions of an open database in WAL mode and
        // normally go when the last connection closes, so their modes are read while the archive
        // is still open. Windows has no Unix file modes to ask for.
        if (!OperatingSystem.IsWindows())
            foreach (var file in new[] { DbPath, DbPath + "-wal", DbPath + "-shm" })
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }

    [Fact]
    public void A_life_begun_again_under_its_key_keeps_one_row_and_a_step_taken_again_one_entry()
    {
        using var archive = LifeArchive.Open(DbPath);
        var id = AddLife(archive, "same", [1, 2, 3], [100, 101], ending: null);
        Assert.False(archive.OpenLife(id)!.Summary.Finished);

        // A resumed life: the same key, the step it was killed in taken again, then on to its end.
        Assert.Equal(id, archive.BeginLife("same", DateTimeOffset.UnixEpoch, [1, 2, 3], Start));
        // Step 1 was already written by AddLife. Taking it again must replace or keep that entry
        // and not add another, so steps 0, 1 and 2 make three entries in the end.
        archive.RecordStep(id, 1, 11, 101, "事101", [0, 0, 0, 0, 0, 0], Start, 12, ended: false);
        archive.RecordStep(id, 2, 12, 900, "事900", [0, 0, 0, 0, 0, 0], Start, 12, ended: true);

        Assert.Equal(1, archive.CountLives());
        var life = archive.OpenLife(id)!;
        Assert.Equal(3, life.Entries.Count);
        Assert.True(life.Summary.Finished);
        Assert.Equal([1, 2, 3], archive.Collection().TalentsHeld.Order());
    }

    [Fact]
    public void A_life_of_many_talents_under_a_long_key_reads_back_whole()
    {
        using var archive = LifeArchive.Open(DbPath);
        // More numbers than a short list's room, repeats, a zero and a negative; a key beyond the short text's room.
        int[] talents = [.. Enumerable.Range(1000, 40), 1003, 0, -7, int.MinValue, int.MaxValue];
        // The extremes of int and a negative start value show that numbers are stored whole, with
        // no range narrowed on the way.
        int[] start = [-1, 0, int.MaxValue, 3, 4, 5];
        // Four characters repeated 30 times make a key of 120 characters, or 270 bytes in UTF-8,
        // so a length counted in characters would not do for the bytes.
        var key = string.Concat(Enumerable.Repeat("长生-κ", 30));
        var id = archive.BeginLife(key, DateTimeOffset.FromUnixTimeMilliseconds(1_800_000_000_123), talents, start);
        // The key alone decides which life this is. The second call brings another time and
        // another talent list, yet the checks below still find those of the first call.
        Assert.Equal(id, archive.BeginLife(key, DateTimeOffset.UnixEpoch, [1], start));
        archive.RecordStep(id, 0, 1, 100, "事100", [0, 0, 0, 0, 0, 0], start, 2, ended: false);

        var life = archive.OpenLife(id)!;
        Assert.Equal(talents, life.Summary.Talents);
        Assert.Equal(start, life.Start);
        Assert.Equal(1_800_000_000_123, life.Summary.PlayedAt.ToUnixTimeMilliseconds());
        // The life itself keeps its 45 talents in order, with the repeat and the zero. The
        // collection is a set and leaves zero out, so 43 remain: one fewer for the second 1003 and
        // one for the 0.
        Assert.Equal(talents.Where(t => t != 0).Distinct().Order(), archive.Collection().TalentsHeld.Order());
        Assert.Equal(1, archive.CountLives());
    }

    [Fact]
    public void A_step_refused_midway_leaves_nothing_of_it_and_the_archive_writing_on()
    {
        using var archive = LifeArchive.Open(DbPath);
        var id = AddLife(archive, "a", [1, 2, 3], [100, 101], ending: null);
        // Another connection makes the archive refuse one event: the step's entry is written
        // first, then its meeting is refused inside the same transaction.
        using (var other = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            other.Open();
            using var trigger = other.CreateCommand();
            // ABORT undoes only the statement that failed and leaves the transaction open, so the
            // archive has to roll back the entry written before it. The trigger stays in the
            // database, but fires for event 666 alone and lets the later steps pass.
            trigger.CommandText = "CREATE TRIGGER refuse BEFORE INSERT ON met_events WHEN NEW.event_id = 666 BEGIN SELECT RAISE(ABORT, 'refused'); END";
            trigger.ExecuteNonQuery();
        }
        var refused = Assert.Throws<SqliteException>(() =>
            archive.RecordStep(id, 2, 12, 666, "一段新的话", [0, 0, 0, 0, 0, 0], Start, 13, ended: false));
        Assert.Contains("refused", refused.Message);

        var life = archive.OpenLife(id)!;
        // Two entries and a length of two are what AddLife left, so both the entry and the life's
        // own row are back to where they stood before the refused step.
        Assert.Equal(2, life.Entries.Count);
        Assert.Equal(2, life.Summary.Length);
        // No transaction was left open, and the text made in the undone one is made again.
        archive.RecordStep(id, 2, 12, 102, "一段新的话", [0, 0, 0, 0, 0, 0], Start, 13, ended: true);
        // A second life uses the same text as the step retaken above. Both must read it back,
        // which would fail if the archive still pointed at the text row that was rolled back.
        var b = archive.BeginLife("b", DateTimeOffset.UnixEpoch, [4], Start);
        archive.RecordStep(b, 0, 1, 103, "一段新的话", [0, 0, 0, 0, 0, 0], Start, 2, ended: false);
        life = archive.OpenLife(id)!;
        Assert.True(life.Summary.Finished);
        Assert.Equal("一段新的话", life.Entries[2].Text);
        Assert.Equal("一段新的话", life.Summary.EndingText);
        Assert.Equal("一段新的话", archive.OpenLife(b)!.Entries[0].Text);
    }

    [Fact]
    public async Task A_step_waits_for_another_connection_writing_instead_of_failing()
    {
        using var archive = LifeArchive.Open(DbPath);
        var id = AddLife(archive, "a", [1, 2, 3], [100], ending: null);
        using var other = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        other.Open();
        // A transaction that is not deferred takes the write lock at once, so the archive's step
        // is certain to find the database locked.
        var holding = other.BeginTransaction(deferred: false);
        using (var write = other.CreateCommand())
        {
            write.Transaction = holding;
            // This sets the experience of the stored life. Finding 7 at the end beside the new
            // entry shows that neither writer's change was lost.
            write.CommandText = "UPDATE lives SET experience = 7";
            write.ExecuteNonQuery();
        }
        // The other writer lets go a moment later; the step, waiting on it, then goes through.
        var release = Task.Run(async () =>
        {
            await Task.Delay(300);
            holding.Commit();
        });
        // This call blocks the test's thread until the lock is free, which is why the commit runs
        // in a task of its own. The wait allowed for a lock must be longer than the 300 ms delay.
        archive.RecordStep(id, 1, 11, 101, "事101", [0, 0, 0, 0, 0, 0], Start, 12, ended: false);
        // Awaited before the reads, so that a commit that failed is reported here and not as a
        // wrong value below.
        await release;
        Assert.Equal(2, archive.OpenLife(id)!.Entries.Count);
        Assert.Equal(7, archive.OpenLife(id)!.Summary.Experience);
    }

    [Fact]
    public void Lists_are_newest_first_paged_and_filtered_by_ending_talent_and_finish()
    {
        using var archive = LifeArchive.Open(DbPath);
        var a = AddLife(archive, "a", [1, 2, 3], [100], 900);
        var b = AddLife(archive, "b", [2, 4, 5], [100], 901);
        var c = AddLife(archive, "c", [1, 5, 6], [101], 900);
        var d = AddLife(archive, "d", [1, 2, 6], [102], null);

        // Lists ids only, with a page of ten by default, which is more than the four lives here
        // and so leaves nothing out.
        long[] Ids(LifeFilter f, int offset = 0, int count = 10) => [.. archive.ListLives(f, offset, count).Select(l => l.Id)];

        Assert.Equal([d, c, b, a], Ids(LifeFilter.All));
        Assert.Equal([c, b], Ids(LifeFilter.All, 1, 2));
        // An offset equal to the number of lives gives an empty page, not an error.
        Assert.Empty(Ids(LifeFilter.All, 4, 2));
        // The conditions of a filter must all hold. Ending 900 with talent 2 leaves only a: b
        // holds the talent but ended with 901, and c ended with 900 but lacks the talent.
        var cases = new (LifeFilter Filter, long[] Expected)[]
        {
            (new(EndingId: 900), [c, a]),
            (new(EndingId: 901), [b]),
            (new(EndingId: 999), []),
            (new(TalentId: 1), [d, c, a]),
            (new(TalentId: 2), [d, b, a]),
            (new(EndingId: 900, TalentId: 2), [a]),
            (new(Finished: false), [d]),
            (new(Finished: true, TalentId: 6), [c]),
        };
        foreach (var (filter, expected) in cases)
        {
            Assert.Equal(expected, Ids(filter));
            // The count has to follow the same conditions as the list, or a pager built on both
            // would show wrong page numbers.
            Assert.Equal(expected.Length, archive.CountLives(filter));
        }
    }

    [Fact]
    public void The_collection_and_the_account_facts_count_firsts()
    {
        using var archive = LifeArchive.Open(DbPath);
        var a = AddLife(archive, "a", [1, 2, 3], [100, 101], 900);
        var b = AddLife(archive, "b", [3, 4, 5], [101, 102, 103], 900);
        var c = AddLife(archive, "c", [5, 6, 7], [104], 901);
        var d = AddLife(archive, "d", [8, 9, 10], [105], null);

        var collection = archive.Collection();
        // Each ending points to the life that found it first, so 900 stays with a although b ended
        // with it too. The unfinished life d adds no ending, but its event and talents do count.
        Assert.Equal(new Dictionary<int, long> { [900] = a, [901] = c }, collection.EndingsFound);
        Assert.Equal([100, 101, 102, 103, 104, 105, 900, 901], collection.EventsMet.Order());
        Assert.Equal(Enumerable.Range(1, 10), collection.TalentsHeld.Order());
        Assert.Equal(4, collection.Lives);
        Assert.Equal(3, collection.FinishedLives);

        Assert.Equal(new AccountFacts(true, 3), archive.Facts(a));   // 100, 101, 900
        // Facts are measured against the lives before: b meets 101 and 900 again, which a already
        // had, so only 102 and 103 are new and its ending is no first.
        Assert.Equal(new AccountFacts(false, 2), archive.Facts(b));  // 102, 103
        Assert.Equal(new AccountFacts(true, 2), archive.Facts(c));   // 104, 901
        Assert.Equal(new AccountFacts(false, 1), archive.Facts(d));

        var stats = archive.Stats();
        Assert.Equal(4, stats.Lives);
        Assert.Equal(3, stats.FinishedLives);
        Assert.Equal(new Dictionary<int, int> { [900] = 2, [901] = 1 }, stats.Endings);
        // Only finished lives are measured. They have 3, 4 and 2 entries, ending included; d with
        // its single entry would otherwise make the shortest 1.
        Assert.Equal(2, stats.ShortestLength);
        Assert.Equal(4, stats.LongestLength);
    }

    [Theory]
    [InlineData("not a database")]
    [InlineData("damaged")]
    [InlineData("newer")]
    public void An_archive_that_cannot_be_read_is_moved_aside_and_a_new_one_starts(string kind)
    {
        switch (kind)
        {
            case "not a database":
                // The text runs well past the 100 bytes of a SQLite header, so the file is refused
                // for what it holds and not for being too short.
                File.WriteAllText(DbPath, "这不是数据库，只是一段文字。" + new string('x', 5000));
                break;
            case "damaged":
                // The archive is disposed when this using ends, before the bytes are read, so that
                // the file on disk is complete and no connection holds it while it is overwritten.
                using (var old = LifeArchive.Open(DbPath))
                    for (var i = 0; i < 50; i++) AddLife(old, "k" + i, [1, 2, 3], [.. Enumerable.Range(100, 40)], 900);
                var bytes = File.ReadAllBytes(DbPath);
                // The header's page size and the first pages go: no reader can make sense of it.
                for (var i = 16; i < Math.Min(bytes.Length, 8192); i++) bytes[i] = 0xA5;
                File.WriteAllBytes(DbPath, bytes);
                break;
            case "newer":
                using (var old = LifeArchive.Open(DbPath))
                    AddLife(old, "a", [1, 2, 3], [100], 900);
                using (var raw = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
                {
                    raw.Open();
                    using var set = raw.CreateCommand();
                    // The file stays sound; only its schema version is one above the one this code
                    // knows. That must be told apart from damage, which the Newer flag and the
                    // name of the moved file check below.
                    set.CommandText = $"PRAGMA user_version={LifeArchive.SchemaVersion + 1}";
                    set.ExecuteNonQuery();
                }
                break;
        }
        // Taken before the archive opens the path, to prove that the file is moved aside byte for
        // byte and not repaired or written to first.
        var original = File.ReadAllBytes(DbPath);

        using var archive = LifeArchive.Open(DbPath);

        Assert.NotNull(archive.MovedAside);
        Assert.Equal(kind == "newer", archive.MovedBecause!.Newer);
        Assert.Contains(kind == "newer" ? ".newer-" : ".damaged-", archive.MovedAside);
        Assert.Equal(original, File.ReadAllBytes(archive.MovedAside!));
        Assert.Equal(0, archive.CountLives());
        AddLife(archive, "fresh", [1, 2, 3], [100], 900);
        Assert.Equal(1, archive.CountLives());
        // A read-only open of the file moved aside must throw, and not answer with an empty
        // archive as the writing open does.
        Assert.Throws<ArchiveUnreadableException>(() => LifeArchive.OpenReadOnly(archive.MovedAside!).Dispose());
    }

    [Fact]
    public void Damage_found_deep_in_the_file_by_a_write_has_the_whole_file_checked_and_moved_aside_at_the_next_open()
    {
        // 200 lives of 61 entries make the file large. The overwriting below needs at least 16,384
        // bytes, since it fills 8,192 from the middle on.
        using (var old = LifeArchive.Open(DbPath))
            for (var i = 0; i < 200; i++) AddLife(old, "k" + i, [1, 2, 3], [.. Enumerable.Range(100, 60)], 900);
        var bytes = File.ReadAllBytes(DbPath);
        for (var i = bytes.Length / 2; i < bytes.Length / 2 + 8192; i++) bytes[i] = 0xA5;
        File.WriteAllBytes(DbPath, bytes);

        var first = LifeArchive.Open(DbPath);
        // An ordinary open may or may not come upon damage in the middle of the file. If it does
        // not, the mark makes the next open check the whole file, so both ways lead to the same
        // result.
        if (first.MovedAside is null)
        {
            first.Dispose();
            LifeArchive.MarkSuspect(DbPath);
            first = LifeArchive.Open(DbPath);
        }
        // A using variable cannot be assigned again, so ownership passes to one only after the
        // possible second open. It is disposed once by hand below and again at the end of the
        // method, so Dispose must bear two calls.
        using var archive = first;
        Assert.NotNull(archive.MovedAside);
        Assert.Equal(0, archive.CountLives());
        Assert.False(File.Exists(DbPath + ".check"));
        // A sound archive passes its check and loses the mark.
        archive.Dispose();
        LifeArchive.MarkSuspect(DbPath);
        using var again = LifeArchive.Open(DbPath);
        Assert.Null(again.MovedAside);
        Assert.False(File.Exists(DbPath + ".check"));
        // In SQLite's result codes 11 is a corrupt database and 5 a busy one. A lock held by
        // another connection must not count as damage, or a good archive would be moved aside.
        Assert.True(LifeArchive.IsDamage(new SqliteException("x", 11)));
        Assert.False(LifeArchive.IsDamage(new SqliteException("x", 5)));
    }

    [Fact]
    public void A_reader_sees_the_writers_steps_while_it_writes()
    {
        using var writer = LifeArchive.Open(DbPath);
        var id = AddLife(writer, "a", [1, 2, 3], [100, 101], ending: null);
        using var reader = LifeArchive.OpenReadOnly(DbPath);
        // Read once before the writer goes on: the same reader must then see the next step, so it
        // may not hold on to a snapshot from its first read.
        Assert.Equal(2, reader.OpenLife(id)!.Entries.Count);
        writer.RecordStep(id, 2, 12, 900, "事900", [0, 0, 0, 0, 0, 0], Start, 12, ended: true);
        Assert.True(reader.OpenLife(id)!.Summary.Finished);
        Assert.Throws<SqliteException>(() => reader.BeginLife("b", DateTimeOffset.UnixEpoch, [1], Start));
    }

    [Fact]
    public void Seeded_lives_fill_the_archive_alike_and_each_step_is_kept()
    {
        var tables = Fixtures.ShippedTables();
        using var archive = LifeArchive.Open(DbPath);
        // Play gives one ending per life, in the order in which AllLives later returns them, and 0
        // stands for a life without an ending.
        var endings = ArchiveFill.Play(archive, tables, 20, seed: 3);
        using var other = LifeArchive.Open(_folder.File("other.db"));
        Assert.Equal(endings, ArchiveFill.Play(other, tables, 20, seed: 3));

        Assert.Equal(20, archive.CountLives());
        var lives = archive.AllLives().ToList();
        for (var i = 0; i < lives.Count; i++)
        {
            var life = lives[i];
            Assert.Equal(endings[i], life.Summary.EndingId ?? 0);
            Assert.Equal(life.Summary.Length, life.Entries.Count);
            Assert.Equal(Enumerable.Range(0, life.Entries.Count), life.Entries.Select(e => e.Step));
            // Each entry's changes lead from the values before it to the values after it.
            var before = life.Start.ToArray();
            // The values are carried from entry to entry, so one wrong change or a missing step
            // breaks the sum at the entry where it happens.
            foreach (var entry in life.Entries)
            {
                for (var a = 0; a < 6; a++) Assert.Equal(entry.After[a], before[a] + entry.Changes[a]);
                before = [.. entry.After];
                Assert.Equal(tables.FindEvent(entry.EventId)!.Dialogue, entry.Text);
            }
            Assert.Equal(life.Entries.Count, life.Summary.Experience);
        }
        // Equal endings could hide different lives, so the two archives filled from the same seed
        // are also compared event by event.
        Assert.Equal(lives.Select(l => l.Entries.Select(e => e.EventId).ToList()), other.AllLives().Select(l => l.Entries.Select(e => e.EventId).ToList()));
    }
}

/// <summary>A life stopped at a step and resumed from its run file goes on exactly as the unbroken life.</summary>
public sealed class ResumeTests : IDisposable
{
    private readonly EngineContext _context = EngineContext.StartFresh();
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Copies the profile through JSON so that the life playing on cannot change it. The tables are
    /// set by hand afterwards and are shared with the original, not copied.
    /// </summary>
    private static PlayerData Copy(PlayerData profile, GameTables tables)
    {
        var copy = System.Text.Json.JsonSerializer.Deserialize(System.Text.Json.JsonSerializer.Serialize(profile, GameDataJson.Default.PlayerData), GameDataJson.Default.PlayerData)!;
        copy.Tables = tables;
        return copy;
    }

    private (HeadlessLife Life, LifeRecorder Recorder) Recorded(GameTables tables, PlayerData? profile, LifeArchive archive, string runFile)
    {
        var life = new HeadlessLife(tables, profile);
        var recorder = new LifeRecorder(archive, new RunStore(runFile), life.Clock);
        // Attached before the caller prepares the life, so the recorder hears of the life from its
        // start and no step goes unrecorded.
        recorder.Attach(life.Hooks);
        return (life, recorder);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 12)]
    [InlineData(11, 30)]
    public void A_resumed_life_meets_the_same_next_twenty_events_and_ends_with_the_same_account(int seed, int stopAt)
    {
        var tables = Fixtures.ShippedTables();
        using var archive = LifeArchive.Open(_folder.File(LifeArchive.FileName));
        var runFile = _folder.File(RunStore.FileName);
        // Set before the life is prepared, because the talents and events draw from this shared
        // source. Spreading the attributes takes a generator of its own below.
        RandomTool.Instance.Source = new Random(seed);
        var (life, _) = Recorded(tables, null, archive, runFile);
        life.Prepare(life.PickTalents());
        life.DistributeRandomly(new Random(seed));
        for (var i = 0; i < stopAt && !life.Player.IsDead; i++) life.Step();
        Assert.False(life.Player.IsDead, "the life ended before the stop; choose another seed");
        // The bytes and the profile are taken now because the unbroken life writes over the run
        // file at each step, removes it at its end and counts its death in the profile.
        var stored = File.ReadAllBytes(runFile);
        var profileThen = Copy(life.Profile, tables);

        // The unbroken life goes on to its end.
        Assert.Equal(StepResult.Died, life.PlayToEnd());
        var unbroken = life.Player.Events.ToList();

        // The same life from its run file, on the profile as it stood then, in a fresh player.
        File.WriteAllBytes(runFile, stored);
        var run = new RunStore(runFile).Load()!;
        Assert.Null(run.Misfit(tables));
        // A new archive, since the first already holds this life as finished under the same key.
        // Here the record begins empty and shows only what is played after the stop.
        using var second = LifeArchive.Open(_folder.File("second.db"));
        var (resumed, recorder) = Recorded(tables, profileThen, second, runFile);
        RandomTool.Instance.Source = new Random(999); // the game's own draws have moved on meanwhile
        // The player is restored before the recorder resumes, as Resume is given the restored
        // player along with the run. From here the draws must come from the random state in the
        // run, not from the source seeded with 999.
        resumed.Player.RestoreRun(run);
        recorder.Resume(resumed.Player, run);
        Assert.Equal(unbroken.Take(stopAt), resumed.Player.Events);
        for (var i = 0; i < 20 && !resumed.Player.IsDead; i++) resumed.Step();
        // With a stop at 12 this compares the first 32 events. If the life ends sooner, Take gives
        // the whole list on both sides and the comparison still holds.
        Assert.Equal(unbroken.Take(stopAt + 20), resumed.Player.Events);
        Assert.Equal(StepResult.Died, resumed.PlayToEnd());

        Assert.Equal(unbroken, resumed.Player.Events);
        Assert.Equal(life.Player.SurvivalTime, resumed.Player.SurvivalTime);
        Assert.Equal(life.Player.GamingAttributesDict, resumed.Player.GamingAttributesDict);
        Assert.Equal(life.Profile.ThroughCount, resumed.Profile.ThroughCount);
        Assert.Equal(life.Profile.AvailableAgnPtValue, resumed.Profile.AvailableAgnPtValue);
        Assert.False(File.Exists(runFile)); // the end removes the run
        // The resumed life's record goes on in one row of its own, whole from its stop.
        Assert.Equal(1, second.CountLives());
        var record = second.OpenLife(recorder.LastLifeId!.Value)!;
        Assert.True(record.Summary.Finished);
        // The events before the stop belong to the first archive, so only those after it are
        // expected here, while the start values are still those of the life's beginning.
        Assert.Equal(unbroken.Skip(stopAt), record.Entries.Select(e => e.EventId));
        Assert.Equal(run.Start, record.Start);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(21)]
    public void The_run_file_written_each_step_is_the_captured_run_as_the_serializer_writes_it(int seed)
    {
        var tables = Fixtures.ShippedTables();
        using var archive = LifeArchive.Open(_folder.File(LifeArchive.FileName));
        var runFile = _folder.File(RunStore.FileName);
        var copyFile = _folder.File("captured.run.json");
        RandomTool.Instance.Source = new Random(seed);
        var (life, recorder) = Recorded(tables, null, archive, runFile);
        var steps = 0;
        var followUps = 0;
        for (var lives = 0; lives < 3; lives++)
        {
            life.Prepare(life.PickTalents());
            life.DistributeRandomly(new Random(seed + lives));
            // The step that ends the life does not enter the body, because its run file has been
            // removed by then and there would be nothing to load.
            while (life.Step() == StepResult.Applied && !life.Player.IsDead)
            {
                var run = new RunStore(runFile).Load()!;
                // The start time and start values are taken from the loaded run, since they are
                // handed to CaptureRun from outside. The other parts come from the player and
                // recorder and test what the file holds.
                var captured = life.Player.CaptureRun(recorder.CurrentKey!, run.StartedAt, recorder.Weeks, run.Start)!;
                new RunStore(copyFile).Save(captured);
                Assert.Equal(File.ReadAllBytes(copyFile), File.ReadAllBytes(runFile));
                Assert.Null(run.Misfit(tables));
                Assert.Equal(captured.Events, run.Events);
                Assert.Equal(captured.Random, run.Random);
                steps++;
                if (run.PendingFollowUps.Length > 0) followUps++;
            }
            Assert.False(File.Exists(runFile));
        }
        // Keeps the test from passing on too little: at least 31 steps must have been compared,
        // and at least one with follow-up events pending.
        Assert.True(steps > 30 && followUps > 0, $"{steps} steps, {followUps} with follow-ups pending");

        // A talent table read anew mid-life: the next step's file holds the new prints.
        life.Prepare(life.PickTalents());
        life.Step();
        var before = new RunStore(runFile).Load()!;
        var json = System.Text.Json.JsonSerializer.Serialize(tables.TalentList, GameDataJson.Default.TalentList);
        var edited = System.Text.Json.JsonSerializer.Deserialize(json, GameDataJson.Default.TalentList)!;
        // Changes a copy made through JSON, so the loaded table stays as it was until SetTalents
        // reads the new text. Shifting each type by 1000 makes the prints differ while the ids
        // still match.
        foreach (var talent in edited.Talents) talent.TalentType += 1000;
        tables.SetTalents(System.Text.Json.JsonSerializer.Serialize(edited, GameDataJson.Default.TalentList));
        life.Step();
        var after = new RunStore(runFile).Load()!;
        Assert.NotEqual(before.TalentPrints, after.TalentPrints);
        Assert.Equal(LifeRun.TalentPrint(tables.TalentList.Talents.First(t => t.Id == after.Talents[0])), after.TalentPrints[0]);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(runFile));
    }

    /// <summary>
    /// A life's end reaches the disk in an order no crash can turn into a second count: the
    /// archive's finished mark and the profile's note of the key are there while the run file
    /// still is, and the run goes only once the death has been counted. A removal that fails is
    /// said (the run store is told failed) and leaves the file with both marks on it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_lifes_end_marks_it_ended_before_its_run_is_removed_and_a_failed_removal_is_told(bool removalFails)
    {
        var tables = Fixtures.ShippedTables();
        using var archive = LifeArchive.Open(_folder.File(LifeArchive.FileName));
        var runFile = _folder.File(RunStore.FileName);
        RandomTool.Instance.Source = new Random(4);
        var (life, recorder) = Recorded(tables, null, archive, runFile);
        // The replacement throws on removal only, so the saves of the steps before it still work
        // and the failure falls exactly at the life's end.
        if (removalFails) recorder.Runs!.Remove = static path => throw new IOException($"{path} is held");
        var failed = new List<string>();
        recorder.Failed += (what, _) => failed.Add(what);
        string? key = null;
        var seenAtEnd = new List<string>();
        life.Hooks.LifeStarting += _ => key = null;
        // Added after Recorded has attached the recorder, as handlers run in the order they were
        // added: the recorder's marks for this step must be in place when the line is noted.
        life.Hooks.StepTaken += (player, _, _, ended) =>
        {
            // Kept from the first step on, so that the key is still at hand for the checks after
            // the life is over.
            key ??= recorder.CurrentKey;
            if (!ended) return;
            seenAtEnd.Add($"finished {archive.IsFinished(key!)}, noted {life.Profile.HasEnded(key!)}, run {File.Exists(runFile)}, counted {life.Profile.ThroughCount}");
        };
        life.Hooks.LifeCounted += _ => seenAtEnd.Add($"counted {life.Profile.ThroughCount}, run {File.Exists(runFile)}");
        life.Prepare(life.PickTalents());
        life.DistributeRandomly(new Random(4));
        Assert.Equal(StepResult.Died, life.PlayToEnd());

        // The two lines fix the order: both marks are there with the run file still present and
        // the count at 0; then the count is 1 and the file is gone, unless its removal failed.
        Assert.Equal(["finished True, noted True, run True, counted 0", $"counted 1, run {removalFails}"], seenAtEnd);
        Assert.Equal(removalFails ? ["run"] : [], failed);
        // After a failed removal the recorder gives up its run store, while a clean end leaves it
        // in place for the next life.
        Assert.Equal(removalFails, recorder.Runs is null);
        Assert.Equal([key!], life.Profile.EndedLives!);
        Assert.Equal(removalFails, File.Exists(runFile));
        if (removalFails) Assert.Equal(key, new RunStore(runFile).Load()!.LifeKey);
    }

    [Fact]
    public void A_run_that_no_longer_fits_the_tables_says_why()
    {
        var tables = Fixtures.ShippedTables();
        using var archive = LifeArchive.Open(_folder.File(LifeArchive.FileName));
        var runFile = _folder.File(RunStore.FileName);
        RandomTool.Instance.Source = new Random(5);
        var (life, _) = Recorded(tables, null, archive, runFile);
        life.Prepare(life.PickTalents());
        life.DistributeRandomly(new Random(5));
        // Three steps give the cases below an event at index 1 to replace and make a single week
        // too few for the events.
        for (var i = 0; i < 3; i++) life.Step();
        var run = new RunStore(runFile).Load()!;
        Assert.Null(run.Misfit(tables));

        LifeRun Edited(Action<LifeRun> edit)
        {
            // Loaded from the file for each case, so that no edit carries over into the next and
            // each run is wrong in one way only.
            var copy = new RunStore(runFile).Load()!;
            edit(copy);
            return copy;
        }
        // Each case pairs one edit with a part of the message it must cause. Attributes are
        // numbered from 1 in the messages, so index 2 is reported as attribute 3.
        var cases = new (LifeRun Run, string Why)[]
        {
            (Edited(r => r.Events[1] = 987654321), "event 987654321 is no longer in the tables"),
            (Edited(r => r.PendingFollowUps = [987654321]), "follow-up event 987654321"),
            (Edited(r => r.Talents[0] = 987654321), "talent 987654321 is no longer in the tables"),
            (Edited(r => r.TalentPrints[0] = "0|"), $"talent {run.Talents[0]} has changed"),
            (Edited(r => r.Attributes = [1, 2]), "six attributes"),
            (Edited(r => r.Attributes[2] = -4), "attribute 3 is -4"),
            (Edited(r => r.Random = [0, 0, 0, 0]), "random state"),
            (Edited(r => r.Weeks = [1]), "weeks and events"),
            (Edited(r => r.Version = LifeRun.CurrentVersion + 1), "run format"),
        };
        foreach (var (stale, why) in cases)
        {
            Assert.Contains(why, stale.Misfit(tables));
            // A new player for each case, so a refused restore cannot affect the next. RestoreRun
            // must refuse by itself, even when the caller has not asked Misfit first.
            var fresh = new HeadlessLife(tables);
            Assert.Throws<InvalidOperationException>(() => fresh.Player.RestoreRun(stale));
        }
    }
}
