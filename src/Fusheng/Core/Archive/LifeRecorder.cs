using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Fusheng.Core;

/// <summary>
/// Follows lives through a player's hooks and keeps them: each step goes into the archive (its
/// own transaction) and then into the run file, so that the life can be resumed from it; the
/// step that ends a life marks it finished, and the run is removed once the life is counted.
/// Either store may be absent.
/// </summary>
/// <remarks>
/// A life that has no generator of its own gets a <see cref="LifeRandom"/> seeded from the
/// game's source as it starts, so the run file can hold where its draws stand. A store that
/// fails is logged, told once (<see cref="Failed"/>) and left out for the rest of the run; the
/// life itself never stops for it.
/// <para>
/// A life's end reaches the disk in this order, so that no crash both counts the life and leaves
/// it to be resumed (a resumed ended life would meet its death again and be counted twice):
/// (1) the archive's last entry and the life's finished mark, in the step's one transaction;
/// (2) the profile's save that counts the life (<see cref="Player.RunStep"/>, the death's
/// <c>PlayerDeadEvent</c>), which also keeps the life's key (<see cref="PlayerData.NoteLifeEnded"/>,
/// noted here before it); (3) the run file's removal, at <see cref="PlayerEvent.LifeCounted"/>.
/// A run file left behind by a crash after (1), or by a removal that failed, holds a key the
/// archive or the profile marks as ended, and the start refuses it
/// (<see cref="ArchiveManager"/>). A crash between (1) and (2) loses that life's count rather
/// than risk counting it twice.
/// </para>
/// </remarks>
public sealed class LifeRecorder
{
    private readonly List<int> _weeks = new(512);
    private readonly int[] _last = new int[6];
    private readonly int[] _after = new int[6];
    private readonly int[] _changes = new int[6];
    private int[] _start = new int[6];
    private Player? _player;
    private int _lifeNumber = -1;
    private string? _key;
    private string? _endedKey;
    private long _startedAt;

    public LifeRecorder(LifeArchive? archive, RunStore? runs, TimeProvider? clock = null)
    {
        Archive = archive;
        Runs = runs;
        Clock = clock ?? TimeProvider.System;
    }

    public LifeArchive? Archive { get; private set; }

    public RunStore? Runs { get; private set; }

    public TimeProvider Clock { get; }

    /// <summary>The archive's number of the life being played, or null between lives.</summary>
    public long? CurrentLifeId { get; private set; }

    /// <summary>The archive's number of the last life that ended (the one an account speaks of), or null.</summary>
    public long? LastLifeId { get; private set; }

    /// <summary>The key of the life being played, or null.</summary>
    public string? CurrentKey => _key;

    /// <summary>Once per store that stops working: (what failed, why). The game shows a tip.</summary>
    public event Action<string, Exception>? Failed;

    /// <summary>Follows every player raising these hooks (the game's <see cref="PlayerEvent.Instance"/>, a headless life's own).</summary>
    public void Attach(PlayerEvent hooks)
    {
        ArgumentNullException.ThrowIfNull(hooks);
        hooks.LifeStarting += OnLifeStarting;
        hooks.StepTaken += OnStepTaken;
        hooks.LifeCounted += OnLifeCounted;
    }

    /// <summary>Stops following <paramref name="hooks"/> (its owner's scene has ended).</summary>
    public void Detach(PlayerEvent hooks)
    {
        ArgumentNullException.ThrowIfNull(hooks);
        hooks.LifeStarting = (hooks.LifeStarting - OnLifeStarting) ?? (static _ => { });
        hooks.StepTaken = (hooks.StepTaken - OnStepTaken) ?? (static (_, _, _, _) => { });
        hooks.LifeCounted = (hooks.LifeCounted - OnLifeCounted) ?? (static _ => { });
    }

    /// <summary>
    /// Goes on with a life restored from <paramref name="run"/> (<see cref="Player.RestoreRun"/>
    /// done first): the same archive row, the journal's weeks, the attributes as they stood.
    /// </summary>
    public void Resume(Player player, LifeRun run)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(run);
        _player = player;
        _lifeNumber = player.LifeNumber;
        _key = run.LifeKey;
        _endedKey = null;
        _startedAt = run.StartedAt;
        _start = [.. run.Start];
        _weeks.Clear();
        _weeks.AddRange(run.Weeks);
        run.Attributes.CopyTo(_last, 0);
        // The archive's row was made when the life began; an archive started anew since gets one now.
        BeginRow(run.Talents);
    }

    /// <summary>The experience the last ended life's account granted, into its archive row.</summary>
    public void RecordExperience(int experience)
    {
        if (LastLifeId is not { } id) return;
        Write(ArchiveName, () => Archive?.SetExperience(id, experience));
    }

    /// <summary>The weeks of the journal's entries so far, in order (a resumed journal is drawn from them).</summary>
    public IReadOnlyList<int> Weeks => _weeks;

    private void OnLifeStarting(Player player)
    {
        // A first step that found no event is tried again: still the same life.
        if (ReferenceEquals(player, _player) && player.LifeNumber == _lifeNumber && _key is not null) return;
        _player = player;
        _lifeNumber = player.LifeNumber;
        _key = Guid.NewGuid().ToString("N");
        _endedKey = null;
        _startedAt = Clock.GetUtcNow().ToUnixTimeMilliseconds();
        _weeks.Clear();
        for (var i = 0; i < 6; i++) _last[i] = player.GamingAttributesDict.TryGetValue(i + 1, out var v) ? v : 0;
        // The array is only read as each write goes: the next life may fill it again.
        if (_start.Length != 6) _start = new int[6];
        _last.CopyTo(_start, 0);
        if (!player.HasOwnRandom) player.Random = new LifeRandom((ulong)RandomTool.Instance.Source.NextInt64());
        BeginRow(player.TalentIds);
    }

    // The archive's row of the life under _key (made, or the one made before), without a closure.
    private void BeginRow(IReadOnlyList<int> talents)
    {
        CurrentLifeId = null;
        if (Archive is not { } archive || _key is null) return;
        try
        {
            CurrentLifeId = archive.BeginLife(_key, DateTimeOffset.FromUnixTimeMilliseconds(_startedAt), talents, _start);
        }
        catch (Exception ex) when (IsStoreFailure(ex))
        {
            Fail(ArchiveName, ex);
        }
    }

    // Runs after every step: it holds no lambda (a closure would be made at each call, used or
    // not); each store's failure is caught by the filter below.
    private void OnStepTaken(Player player, int week, EffectEvent e, bool ended)
    {
        if (!ReferenceEquals(player, _player) || player.LifeNumber != _lifeNumber || _key is null) return;
        var step = player.Events.Count - 1;
        if (step < _weeks.Count) _weeks.RemoveRange(step, _weeks.Count - step);
        _weeks.Add(week);
        for (var i = 0; i < 6; i++)
        {
            _after[i] = player.GamingAttributesDict.TryGetValue(i + 1, out var v) ? v : 0;
            _changes[i] = _after[i] - _last[i];
            _last[i] = _after[i];
        }
        if (CurrentLifeId is { } id && Archive is { } archive)
        {
            try
            {
                archive.RecordStep(id, step, week, e.Id, e.Dialogue, _changes, _after, player.SurvivalTime, ended);
            }
            catch (Exception ex) when (IsStoreFailure(ex))
            {
                Fail(ArchiveName, ex);
            }
        }

        if (ended)
        {
            // The archive's finished mark is written (above); the key goes out with the save that
            // counts the life, and the run file stays until then (OnLifeCounted).
            player.Data.NoteLifeEnded(_key);
            LastLifeId = CurrentLifeId;
            CurrentLifeId = null;
            _endedKey = _key;
            _key = null;
            return;
        }
        if (Runs is { } runs)
        {
            try
            {
                runs.Save(player, _key, _startedAt, CollectionsMarshal.AsSpan(_weeks), _start);
            }
            catch (Exception ex) when (IsStoreFailure(ex))
            {
                Fail(RunName, ex);
            }
        }
    }

    // The life is counted and its key saved with the profile: only now is its run removed.
    private void OnLifeCounted(Player player)
    {
        if (!ReferenceEquals(player, _player) || _endedKey is null) return;
        var key = _endedKey;
        _endedKey = null;
        if (Runs is not { } runs) return;
        try
        {
            // A file that stays is refused at the next start by the marks written before it.
            if (!runs.Clear()) Fail(RunName, new IOException($"the ended life {key}'s run file {runs.FilePath} could not be removed; it is refused as ended at the next start"));
        }
        catch (Exception ex) when (IsStoreFailure(ex))
        {
            Fail(RunName, ex);
        }
    }

    private const string ArchiveName = "archive", RunName = "run";

    private void Write(string what, Action write)
    {
        try
        {
            write();
        }
        catch (Exception ex) when (IsStoreFailure(ex))
        {
            Fail(what, ex);
        }
    }

    private static bool IsStoreFailure(Exception ex) =>
        ex is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException;

    private void Fail(string what, Exception ex)
    {
        Log.Error($"the life's {what} could not be written, and is left out for the rest of this run: {ex.Message}");
        if (what == ArchiveName) Archive = null;
        else Runs = null;
        Failed?.Invoke(what, ex);
    }
}
