namespace Fusheng.Screens;

/// <summary>
/// The side panel of the journal in a landscape window, below the attributes: the life chart so
/// far, the week the life has reached and the talents it was dealt. It follows the life every
/// frame (the chart's series a step at a time, in either shape, so turning the window shows the
/// whole life) and writes to the panel only what moved, and only while the panel is on screen.
/// </summary>
public sealed class LifeSide : Component
{
    public const string TalentsHeading = "此生天赋";

    /// <summary>Layout value: "第{0}周" of the newest entry.</summary>
    public Label? _week;

    /// <summary>Layout value: one label per talent of the life.</summary>
    public Label[] _talents = [];

    /// <summary>Layout value: the chart of the life so far.</summary>
    public LifeChart? _chart;

    /// <summary>Layout value: what is shown only in landscape (the week, the chart, the talents).</summary>
    public Node? _panel;

    /// <summary>Layout value: the journal, whose newest entry's week the panel names and charts.</summary>
    public CycleDialogueView? _journal;

    private readonly LifeSeries _series = new(LifeSeries.LifeSteps);
    private int _steps = -1;
    private int _charted = -1;

    /// <summary>The life's attributes step by step, as the chart draws them.</summary>
    public LifeSeries Series => _series;

    private Player? _player;
    private int _shownWeek = -1;
    private readonly int[] _shownTalents = new int[GameConst.MaxTalentCount];

    // Its own method: a lambda over the player inside Update would make its closure every frame.
    private static int[] StartValues(Player player) =>
        [.. Enumerable.Range(1, LifeSeries.AttributeCount).Select(id => player.GamingAttributesDict.GetValueOrDefault(id))];

    protected override void Update()
    {
        var player = PlayerManager.InstanceOrNull?.Player;
        if (player is null) return;
        // The journal's entries are the life's steps as read; without a journal, the life's events.
        var entries = _journal?.Shows;
        var steps = entries?.Count ?? player.Events.Count;
        if (!ReferenceEquals(player, _player) || steps < _steps)
        {
            _player = player;
            _shownWeek = -1;
            Array.Fill(_shownTalents, 0);
            _series.Clear();
            _steps = -1;
            _charted = -1;
        }

        var week = entries is { Count: > 0 } ? entries[^1].Week : player.SurvivalTime;
        if (_steps < 0)
        {
            // The life as first seen here (its start, before the first step, or where it stands).
            _series.StartWeek = entries is { Count: > 0 } ? entries[0].Week : player.SurvivalTime;
            _series.Start = StartValues(player);
            _steps = steps;
        }
        else if (steps != _steps)
        {
            _steps = steps;
            _series.Add(week, player.GamingAttributesDict);
        }

        _series.Ended = player.IsDead;
        if (_panel is not { ActiveInHierarchy: true }) return;
        if (_chart is not null && _charted != _steps + (player.IsDead ? 1 << 30 : 0))
        {
            _charted = _steps + (player.IsDead ? 1 << 30 : 0);
            _chart.Show(_series);
        }

        if (week != _shownWeek && _week is not null)
        {
            _shownWeek = week;
            // The journal's own week labels, made once: a step formats nothing here.
            _week.Text = DialogueItem.WeekText(_shownWeek);
        }

        var ids = player.TalentIds;
        for (var i = 0; i < _talents.Length; i++)
        {
            var id = i < ids.Length ? ids[i] : 0;
            if (i < _shownTalents.Length && _shownTalents[i] == id) continue;
            if (i < _shownTalents.Length) _shownTalents[i] = id;
            var talent = id > 0 ? LoadAllData.InstanceOrNull?.Tables.FindTalent(id) : null;
            _talents[i].Text = talent?.Name ?? "";
            _talents[i].Node.SetActive(talent is not null);
        }
    }
}
