namespace Fusheng.Core;

/// <summary>
/// The scene's keeper of the archive of past lives and of the life in progress: opens
/// <see cref="LifeArchive.FileName"/> and reads <see cref="RunStore.FileName"/> in the data
/// folder once the tables are loaded, records every life the game's player plays, and resumes
/// a stored run. Never stops the game: an archive that cannot be opened leaves the lives
/// unrecorded for the run, with a notice.
/// </summary>
public sealed class ArchiveManager : MonoSingle<ArchiveManager>
{
    // Each notice is one tip's line: sixteen characters at most, or it runs past the tip's plate.
    // The file a damaged archive was kept as is in the log.
    public const string MovedAsideNotice = "往世录损坏，已另存，重开一本";
    public const string NewerNotice = "新版的往世录已另存，重开一本";
    public const string NotOpenedNotice = "往世录打不开，这次不会记下";
    public const string WriteFailedNotice = "往世录记不下了，请查看磁盘";
    public const string StaleRunNotice = "上次那一世已接不上，存入往世录";

    private readonly List<string> _notices = new();
    private string _folder = "";

    /// <summary>The archive, or null before the tables load or when it could not be opened.</summary>
    public LifeArchive? Archive => Recorder?.Archive;

    /// <summary>Records the game's lives; null before the tables load.</summary>
    public LifeRecorder? Recorder { get; private set; }

    /// <summary>A life left in progress (a close, a crash, a kill) that fits the tables: "接着过这一世" offers it.</summary>
    public LifeRun? PendingRun { get; private set; }

    /// <summary>There is a life to resume.</summary>
    public bool CanResume => PendingRun is not null;

    protected override void Awake()
    {
        base.Awake();
        _folder = AppPaths.PersistentDataPath;
        LoadAllData.LoadDataSuccess += Open;
    }

    protected override void OnDestroy()
    {
        LoadAllData.LoadDataSuccess = (LoadAllData.LoadDataSuccess - Open) ?? (static () => { });
        Recorder?.Detach(PlayerEvent.Instance);
        Recorder?.Archive?.Dispose();
        base.OnDestroy();
    }

    protected override void OnApplicationQuit()
    {
        // Closing the connection folds the write-ahead log into the database.
        Recorder?.Archive?.Dispose();
    }

    /// <summary>Opens the stores of the data folder; run when the tables are ready.</summary>
    public void Open()
    {
        if (!IsAlive || Recorder is not null) return;
        LifeArchive? archive = null;
        try
        {
            archive = LifeArchive.Open(LifeArchive.PathIn(_folder));
            if (archive.MovedAside is not null)
                _notices.Add(archive.MovedBecause?.Newer == true ? NewerNotice : MovedAsideNotice);
        }
        catch (Exception e) when (e is ArchiveUnreadableException or IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            Log.Error($"the archive could not be opened; this run's lives are not recorded: {e.Message}");
            _notices.Add(NotOpenedNotice);
        }
        var runs = new RunStore(RunStore.PathIn(_folder));
        Recorder = new LifeRecorder(archive, runs);
        var path = LifeArchive.PathIn(_folder);
        Recorder.Failed += (what, e) =>
        {
            if (LifeArchive.IsDamage(e)) LifeArchive.MarkSuspect(path);
            // Another copy may have the folder: said once for every store that stops for it.
            if (DataFolderLock.Held is { IsIntact: false }) UserPrefsManager.TellLockLost();
            else Tell(WriteFailedNotice);
        };
        Recorder.Attach(PlayerEvent.Instance);
        PendingRun = Checked(runs.Load());
    }

    protected override void Start()
    {
        // The profile loads after the archive opens: a run its profile counted as ended is refused then.
        EventSystemManager.InstanceOrNull?.Register<AfterLoadPlayerDataFromLocal>(_ => PendingRun = Checked(PendingRun));
    }

    /// <summary>
    /// A stored run of a life that has ended (a removal that failed, a crash before it) is refused
    /// and kept under another name, untold: the life is counted and archived already. One that
    /// does not fit the tables is refused, kept (its steps are in the archive, unfinished) and told.
    /// </summary>
    private LifeRun? Checked(LifeRun? run)
    {
        if (run is null) return null;
        if (EndedAlready(run.LifeKey) is { } ended)
        {
            Log.Warning($"the stored run is of a life that has ended ({ended}); refused, kept as {Recorder?.Runs?.MoveAside("ended")}");
            return null;
        }
        if (run.Misfit(LoadAllData.Instance.Tables) is not { } why) return run;
        Log.Error($"the stored run no longer fits the tables ({why}); refused, kept as {Recorder?.Runs?.MoveAside("stale")}");
        _notices.Add(StaleRunNotice);
        return null;
    }

    /// <summary>
    /// Why the life <paramref name="key"/> is known to have ended, or null: the profile that
    /// counted it keeps its key, the archive its finished mark (an old profile keeps no keys, a
    /// new archive has no row; either mark is enough).
    /// </summary>
    private string? EndedAlready(string key)
    {
        if (UserPrefsManager.InstanceOrNull?.PlayerData is { } profile && profile.HasEnded(key)) return "the profile counted it";
        try
        {
            if (Archive?.IsFinished(key) == true) return "the archive has it finished";
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            Log.Error($"the archive could not say whether the stored run's life has ended: {e.Message}");
        }
        return null;
    }

    /// <summary>
    /// Puts <paramref name="player"/> back where the stored run left its life; false (with the
    /// notice told) when there is none or it no longer fits.
    /// </summary>
    public bool TryResume(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (PendingRun is not { } run || Recorder is null) return false;
        PendingRun = null;
        if (Checked(run) is null)
        {
            TellNotices();
            return false;
        }
        player.RestoreRun(run);
        Recorder.Resume(player, run);
        return true;
    }

    /// <summary>
    /// Reads the run file again (the menu, when no life is on screen): a life left mid-way
    /// through the settings can go on as one left by a close.
    /// </summary>
    public void RefreshPending()
    {
        // A run store that failed (a file it could not write or remove) is read no more this run.
        if (Recorder?.Runs is not { } runs)
        {
            PendingRun = null;
            return;
        }
        // The run file may be another copy's once the lock is lost, and this copy's own stopped being written.
        if (DataFolderLock.Held is { IsIntact: false })
        {
            PendingRun = null;
            return;
        }
        PendingRun = Checked(runs.Load());
    }

    /// <summary>The notices of the open (an archive moved aside, a run refused), shown once the menu is on screen.</summary>
    public void TellNotices()
    {
        foreach (var notice in _notices) TipQueue.ShowTipAction(notice);
        _notices.Clear();
    }

    /// <summary>Notices not yet shown.</summary>
    public IReadOnlyList<string> Notices => _notices;

    private void Tell(string notice)
    {
        if (IsAlive) TipQueue.ShowTipAction(notice);
    }
}
