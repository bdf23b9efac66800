using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Fusheng.Core;

namespace Fusheng.Bench;

/// <summary>
/// The archive of past lives at ten thousand seeded lives (played as the simulator plays them,
/// plus one hand-made life of 300 entries): opening that life, and one page of the list under a
/// filter with its count, each against 50 ms; the database's size against 200 MB (printed by the
/// setup). The archive is made once per content and schema and kept in the temporary folder,
/// since every benchmark runs in a process of its own.
/// </summary>
[MemoryDiagnoser]
public class ArchiveReadBench
{
    public const int Lives = 10_000;

    private LifeArchive _archive = null!;
    private long _long;
    private int _ending;
    private int _talent;

    [GlobalSetup]
    public void Setup()
    {
        var path = ArchiveOfTenThousand(out var made);
        _archive = LifeArchive.OpenReadOnly(path);
        _long = _archive.ListLives(LifeFilter.All, 0, 1)[0].Id;
        var stats = _archive.Stats();
        // A filter with many lives behind it, and the page deep into it.
        _ending = stats.Endings.OrderByDescending(static e => e.Value).First().Key;
        _talent = stats.Talents.OrderByDescending(static t => t.Value).First().Key;
        var bytes = new FileInfo(path).Length + (File.Exists(path + "-wal") ? new FileInfo(path + "-wal").Length : 0);
        Console.WriteLine($"// archive {path}: {stats.Lives} lives, {bytes / 1048576.0:0.0} MB{(made ? " (made now)" : "")}; " +
            $"the long life has {_archive.OpenLife(_long)!.Entries.Count} entries; ending {_ending} has {stats.Endings[_ending]} lives, talent {_talent} {stats.Talents[_talent]}");
    }

    [GlobalCleanup]
    public void Cleanup() => _archive.Dispose();

    [Benchmark]
    public int OpenLifeOf300Entries() => _archive.OpenLife(_long)!.Entries.Count;

    [Benchmark]
    public int PageByEnding() => Page(new LifeFilter(EndingId: _ending));

    [Benchmark]
    public int PageByTalent() => Page(new LifeFilter(TalentId: _talent));

    [Benchmark]
    public int PageByEndingAndTalent() => Page(new LifeFilter(EndingId: _ending, TalentId: _talent));

    [Benchmark]
    public int Collection() => _archive.Collection().EventsMet.Count;

    /// <summary>What the list page asks for: the count under the filter, and a page of twenty well into it.</summary>
    private int Page(LifeFilter filter)
    {
        var count = _archive.CountLives(filter);
        return count + _archive.ListLives(filter, Math.Max(0, count / 2), 20).Count;
    }

    /// <summary>The benchmark's archive: made from seed 1 the first time, kept for the next runs.</summary>
    internal static string ArchiveOfTenThousand(out bool made)
    {
        var tables = ShippedContent.Load();
        var key = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(Path.Combine(ShippedContent.GameDataFolder, GameConst.EventFileName + ".json"))))[..12];
        var path = Path.Combine(Path.GetTempPath(), $"fusheng-bench-archive-v{LifeArchive.SchemaVersion}-{Lives}-{key}.db");
        made = false;
        if (File.Exists(path)) return path;
        var building = path + ".building";
        foreach (var f in new[] { building, building + "-wal", building + "-shm" }) File.Delete(f);
        using (var archive = LifeArchive.Open(building))
        {
            ArchiveFill.Play(archive, tables, Lives, seed: 1);
            AddLongLife(archive, tables, 300);
        }
        File.Move(building, path);
        made = true;
        return path;
    }

    /// <summary>A life of <paramref name="entries"/> entries from the table's texts (the shipped lives are shorter), the newest of the archive.</summary>
    private static void AddLongLife(LifeArchive archive, GameTables tables, int entries)
    {
        var events = tables.EventList.GameEvents!.Values.Where(static e => !e.EndCheck).Take(entries).ToList();
        var ending = tables.EventList.GameEvents.Values.First(static e => e.EndCheck);
        var id = archive.BeginLife("long-life", DateTimeOffset.UtcNow, [tables.TalentList.Talents[0].Id, tables.TalentList.Talents[1].Id, tables.TalentList.Talents[2].Id], [5, 5, 5, 5, 5, 5]);
        int[] after = [5, 5, 5, 5, 5, 5];
        for (var i = 0; i < entries; i++)
        {
            var e = i == entries - 1 ? ending : events[i % events.Count];
            after[i % 6] = (after[i % 6] + 1) % 20;
            archive.RecordStep(id, i, 10 + i, e.Id, e.Dialogue, [1, 0, 0, 0, 0, 0], after, 11 + i, ended: i == entries - 1);
        }
    }
}

/// <summary>
/// A life step with and without the archive's write (one short transaction: the entry, the
/// events met, the life's length), on the shipped tables, lives one after another as
/// <see cref="LifeStepBench"/> plays them; the difference is the archive's cost per step
/// (target 0.2 ms). "archive+run" adds the run file written after every step, and "game" does
/// that with the data folder's lock held, as the game does (each write checks it first): its
/// allocated bytes are the recorder's per step (a new life's row and key, every forty steps or
/// so, spread over the steps).
/// </summary>
[MemoryDiagnoser]
public class ArchiveStepBench
{
    private GameTables _tables = null!;
    private HeadlessLife _life = null!;
    private LifeArchive? _archive;
    private Fusheng.Engine.DataFolderLock? _lock;
    private string _folder = "";
    private Random _random = null!;

    [Params("none", "archive", "archive+run", "game")]
    public string Store { get; set; } = "none";

    [GlobalSetup]
    public void Setup()
    {
        _tables = ShippedContent.Load();
        _random = new Random(1);
        RandomTool.Instance.Source = _random;
        _life = new HeadlessLife(_tables);
        _folder = Directory.CreateTempSubdirectory("fusheng-bench-step-").FullName;
        if (Store == "game") Fusheng.Engine.DataFolderLock.Held = _lock = Fusheng.Engine.DataFolderLock.TryAcquire(_folder);
        if (Store != "none")
        {
            _archive = LifeArchive.Open(Path.Combine(_folder, LifeArchive.FileName));
            var recorder = new LifeRecorder(_archive, Store is "archive+run" or "game" ? new RunStore(Path.Combine(_folder, RunStore.FileName)) : null, _life.Clock);
            recorder.Attach(_life.Hooks);
        }
        NewLife();
        for (var i = 0; i < 5_000; i++) Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _archive?.Dispose();
        Fusheng.Engine.DataFolderLock.Held = null;
        _lock?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public StepResult Step()
    {
        var result = _life.Step();
        if (result != StepResult.Applied) NewLife();
        return result;
    }

    private void NewLife()
    {
        _life.Prepare(_life.PickTalents());
        _life.DistributeRandomly(_random);
    }
}
