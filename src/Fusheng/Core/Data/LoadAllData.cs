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
        var texts = new List<(string Name, string Text)>();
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
                texts.Add((name, request.Text!));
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

        // Tables the game cannot play (a null attribute row, a follow-up that is not there, a week
        // that offers nothing) are refused here, with the error page, by the rules validate and
        // pack apply, rather than on the first page or step that meets the fault.
        var check = CheckRulesAsync(tables, texts);
        while (!check.IsCompleted) yield return null;
        if (check.IsFaulted)
        {
            var e = check.Exception!.GetBaseException();
            Log.Exception(e, "the table rules could not be checked");
            Fail(new GameDataLoadFailure(path, "the table rules could not be checked: " + e.Message, Missing: false));
            yield break;
        }
        var findings = check.Result;
        if (findings.FirstOrDefault(f => f.IsError) is { } broken)
        {
            var errors = findings.Count(f => f.IsError);
            var more = errors > 1 ? $" (and {errors - 1} more: run 'fusheng-tools validate' on the content)" : "";
            Fail(new GameDataLoadFailure($"{path} ({broken.Location})", broken + more, Missing: false));
            yield break;
        }
        LogWarnings(findings);

        tables.GroupTalents();
        Tables = tables;
        IsLoaded = true;
        LoadDataSuccess();
        Log.Debug("load event from local file end");
    }

    /// <summary>
    /// The table rules over the loaded tables and their texts, on a worker thread as the indexing
    /// is: the week walk takes some milliseconds on the shipped tables, and the frames go on
    /// meanwhile. Nothing else touches the tables until the load has ended.
    /// </summary>
    private static async Task<List<TableRules.Finding>> CheckRulesAsync(GameTables tables, List<(string Name, string Text)> texts) =>
        await Task.Run(() =>
        {
            var found = new List<TableRules.Finding>();
            foreach (var (name, text) in texts) found.AddRange(TableRules.DuplicateKeys(name, text));
            found.AddRange(TableRules.Check(tables));
            return found;
        });

    // Tables that play but are likely not what the writers meant: a line each, a few at most.
    private static void LogWarnings(List<TableRules.Finding> findings)
    {
        const int Shown = 10;
        var warnings = findings.Where(f => !f.IsError).ToList();
        foreach (var w in warnings.Take(Shown)) Log.Warning($"game data: {w}");
        if (warnings.Count > Shown) Log.Warning($"game data: … and {warnings.Count - Shown} more warnings (run 'fusheng-tools validate' on the content)");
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
