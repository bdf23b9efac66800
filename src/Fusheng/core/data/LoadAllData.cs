using System.Collections;

namespace Fusheng.Core;

/// <summary>
/// Loads the six tables from the "gamedata" bundle once the content update has ended, indexes
/// the events (on a worker thread) and announces that the data are ready.
/// </summary>
public sealed class LoadAllData : MonoSingle<LoadAllData>
{
    /// <summary>Raised once when every table is loaded.</summary>
    public static Action LoadDataSuccess { get => EngineContext.State<LoadDataSuccessHook>().Value; set => EngineContext.State<LoadDataSuccessHook>().Value = value; }

    private bool _loadStarted;

    /// <summary>The loaded tables; empty records until <see cref="LoadDataSuccess"/>.</summary>
    public GameTables Tables { get; private set; } = new();

    public bool IsLoaded { get; private set; }

    /// <summary>Why the load failed; null unless it has.</summary>
    public GameDataLoadFailure? Failure { get; private set; }

    /// <summary>The load sequence is running.</summary>
    public bool IsLoading { get; private set; }

    public EffectEventList EventList => Tables.EventList;

    public TalentList TalentList => Tables.TalentList;

    public Dictionary<int, List<Talent>> LevelTalents => Tables.LevelTalents;

    public LevelData LevelData => Tables.LevelData;

    public AttributeList AttributeList => Tables.AttributeList;

    public GameInitValueAndLimit GameInitValueAndLimit => Tables.GameInitValueAndLimit;

    public AchievementContainer Achievements => Tables.Achievements;

    public int MaxLevel => Tables.MaxLevel;

    protected override void Awake()
    {
        base.Awake();
        FrameWorkEvent.CheckUpdateEnd += StartLoad;
    }

    protected override void OnDestroy() => FrameWorkEvent.CheckUpdateEnd -= StartLoad;

    private void StartLoad()
    {
        if (!IsAlive) return;
        if (_loadStarted)
        {
            // A second run would place every event and talent twice.
            Log.Warning("game data are already loaded; ignored");
            return;
        }
        _loadStarted = true;
        StartRoutine(LoadEventData());
    }

    /// <summary>The load sequence; each step waits for the one before. A failing step ends it with the error in the log.</summary>
    public IEnumerator LoadEventData()
    {
        IsLoading = true;
        try
        {
            var inner = LoadSteps();
            while (inner.MoveNext()) yield return inner.Current;
        }
        finally
        {
            IsLoading = false;
        }
    }

    private IEnumerator LoadSteps()
    {
        var path = Path.Combine(ApplicationConst.LocalDataPath, GameConst.GameDataBundleName);
        ContentBundle bundle;
        try
        {
            bundle = ContentBundle.Open(path);
        }
        catch (ContentBundleException e)
        {
            Fail(new GameDataLoadFailure(path, e.Message, Missing: !File.Exists(path)));
            yield break;
        }

        var tables = new GameTables();
        try
        {
            Log.Debug("load event from local file start");
            foreach (var name in GameTables.AssetNames)
            {
                var label = LogLabel(name);
                if (label != null) Log.Debug($"load {label} from local file start");
                var request = bundle.LoadTextAsync(name);
                yield return request.Task;
                if (!Apply(request, text => tables.SetAsset(name, text), path)) yield break;
                if (label != null) Log.Debug($"load {label} from local file end");

                if (name == GameConst.EventFileName)
                {
                    var filter = FilterDataAsync(tables);
                    while (!filter.IsCompleted) yield return null;
                }
            }
        }
        finally
        {
            bundle.Unload();
        }

        // Tables the game cannot play (a null attribute row, a missing limit) are refused here,
        // with the error page, rather than on the first page that looks the row up.
        if (TableRules.FirstError(tables) is { } broken)
        {
            Fail(new GameDataLoadFailure($"{path} ({broken.Table})", broken.ToString(), Missing: false));
            yield break;
        }

        tables.GroupTalents();
        Tables = tables;
        IsLoaded = true;
        LoadDataSuccess();
        Log.Debug("load event from local file end");
    }

    /// <summary>
    /// Places the events into the week pools on a worker thread, then groups the pools back on
    /// the main thread. A failure leaves the index incomplete and the load goes on.
    /// </summary>
    public async Task FilterDataAsync(GameTables tables)
    {
        try
        {
            await Task.Run(() =>
            {
                Log.Debug("filter event by time start ");
                tables.AddEventsToIndex();
                Log.Debug("filter event by time end ");
            });
        }
        catch (Exception e)
        {
            // The tables are parsed by now, so a failure here is a fault in the indexing itself:
            // keep where it happened, not only what.
            Log.Exception(e, "event index incomplete");
        }
        tables.EventIndex.GroupAllDay();
    }

    // The tables whose load is announced in the log, by the names the log has always used.
    private static string? LogLabel(string assetName) => assetName switch
    {
        GameConst.TalentFileName => "Talent",
        GameConst.LevelFileName => "level",
        GameConst.AttributeFileName => "attribute",
        _ => null,
    };

    private bool Apply(BundleRequest request, Action<string> set, string bundlePath)
    {
        if (request.Error != null || request.Text == null)
        {
            Fail(new GameDataLoadFailure($"{bundlePath} ({request.AssetName})", request.Error ?? "no text", Missing: false));
            return false;
        }
        try
        {
            set(request.Text);
            return true;
        }
        catch (GameDataException e)
        {
            Fail(new GameDataLoadFailure($"{bundlePath} ({e.AssetName})", e.Message, Missing: false));
            return false;
        }
    }

    /// <summary>Ends the start-up: the failure is logged, shown on the title page, and ends an unattended run.</summary>
    private void Fail(GameDataLoadFailure failure)
    {
        Failure = failure;
        Log.Error(failure.ToString());
        if (HasNode) Node.Scene?.Loop.ReportFailure(failure.ToString());
        EventSystemManager.InstanceOrNull?.Send(new GameDataLoadFailed(failure));
    }

    private sealed class LoadDataSuccessHook
    {
        public Action Value = static () => { };
    }
}
