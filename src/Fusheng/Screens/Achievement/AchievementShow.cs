namespace Fusheng.Screens;

/// <summary>
/// The achievement page: every achievement of the profile with its name, its description (with
/// the progress where it asks for it), its reward and a seal stamp once won, on the recycling list.
/// The rows are filled at every show and handed back at every close.
/// </summary>
public sealed class AchievementShow : UIBase, ICloseOnEscape, IOwnArrowKeys
{
    /// <summary>The line under the title: achievements won of all, and the points they gave.</summary>
    public const string Summary = "已得 {0} / {1} · 共得 {2} 点";

    /// <summary>The captions of the three views of the list, in the order of <see cref="AchievementFilter"/>.</summary>
    public static readonly string[] FilterCaptions = ["全部", "已得", "未得"];

    /// <summary>What the list says when the view chosen holds nothing.</summary>
    public static readonly string[] EmptyLines = ["还没有成就", "还没有得到成就", "成就都已得到"];

    /// <summary>The line over 返回 that names the page's keys.</summary>
    public const string KeysLine = "←→ 换一类　·　↑↓ 翻看　·　Esc：返回";

    /// <summary>The key line while a pad is what was used last: the ring (D-pad and A) takes a view.</summary>
    public const string PadKeysLine = "十字键与〔A〕 换一类　·　〔LB〕〔RB〕 翻看　·　〔B〕：返回";

    public ProgressCycleView? _recyclingView;

    /// <summary>Layout values: the buttons of the three views, each with its mark (shown under the chosen one), and the line of an empty view.</summary>
    public Button[] _filters = [];
    public Node[] _filterMarks = [];
    public Label? _emptyLine;

    private AchievementFilter _filter;
    private readonly List<AchievementProgress> _shown = [];

    /// <summary>The view of the list now: every achievement, those won, or those not yet won.</summary>
    public AchievementFilter Filter => _filter;

    /// <summary>The rows the list holds in the view now, in the profile's order.</summary>
    public IReadOnlyList<AchievementProgress> Shown => _shown;

    /// <summary>The line under the title.</summary>
    public Label? _summary;

    /// <summary>The back control (Esc runs it too).</summary>
    public CloseAchievement? _back;

    protected override void Register() => UIManager.Instance.Register(this);

    protected override void Awake()
    {
        base.Awake();
        for (var i = 0; i < _filters.Length; i++)
        {
            var filter = (AchievementFilter)i;
            _filters[i].OnClick.AddListener(() => ShowOnly(filter));
        }
    }

    protected override void Update()
    {
        if (!IsShowing || _filters.Length == 0) return;
        // Left and Right step through the three views (the list keeps Up, Down and the page keys).
        var step = PageStack.KeyDown(this, Key.Left) ? -1 : PageStack.KeyDown(this, Key.Right) ? 1 : 0;
        if (step != 0) ShowOnly((AchievementFilter)(((int)_filter + step + _filters.Length) % _filters.Length));
    }

    /// <summary>Shows every achievement, only those won, or only those not yet won; the list starts again from its top.</summary>
    public void ShowOnly(AchievementFilter filter)
    {
        _filter = filter;
        for (var i = 0; i < _filterMarks.Length; i++) _filterMarks[i].SetActive(i == (int)filter);
        if (!IsShowing) return;
        _recyclingView?.OnClose();
        Fill(UserPrefsManager.InstanceOrNull?.PlayerData?.AchievementProgress ?? []);
    }

    private void Fill(List<AchievementProgress> progresses)
    {
        _shown.Clear();
        foreach (var progress in progresses)
        {
            if (_filter == AchievementFilter.All || progress.IsGetAward == (_filter == AchievementFilter.Won)) _shown.Add(progress);
        }

        _recyclingView?.OnStartShow(_shown);
        if (_emptyLine is not null)
        {
            _emptyLine.Text = EmptyLines[(int)_filter];
            _emptyLine.Node.SetActive(_shown.Count == 0);
        }
    }

    protected override void Show()
    {
        var profile = UserPrefsManager.InstanceOrNull?.PlayerData;
        var progresses = profile?.AchievementProgress ?? [];
        // Each visit opens on the whole list.
        _filter = AchievementFilter.All;
        for (var i = 0; i < _filterMarks.Length; i++) _filterMarks[i].SetActive(i == 0);
        Fill(progresses);
        if (_summary is not null)
        {
            var won = 0;
            var points = 0;
            var tables = LoadAllData.InstanceOrNull;
            foreach (var progress in progresses)
            {
                if (!progress.IsGetAward) continue;
                won++;
                if (tables is { IsLoaded: true } && tables.Achievements.GetAchievement(progress.TypeId, progress.AchiId, out var achievement))
                {
                    points += achievement.EffectValue;
                }
            }

            _summary.Text = string.Format(Summary, won, progresses.Count, points);
        }

        base.Show();
    }

    protected override void Close()
    {
        _recyclingView?.OnClose();
        base.Close();
    }

    public bool CloseOnEscape()
    {
        if (_back is null) return false;
        _back.Trigger().Forget("back from the achievements");
        return true;
    }
}

/// <summary>The achievement page's list: rows recycled as they scroll.</summary>
public sealed class ProgressCycleView : CycleScrollView<AchievementUI, AchievementProgress>
{
    protected override ICycleViewEvent<AchievementProgress> InitCycleEvent() => new CycleViewEvents<AchievementUI, AchievementProgress>(this);

    /// <summary>Every row goes back to the idle rows; the next show starts from the top.</summary>
    public void OnClose() => ResetContent();
}

/// <summary>The three views of the achievement page's list.</summary>
public enum AchievementFilter
{
    All = 0,
    Won = 1,
    Open = 2,
}
