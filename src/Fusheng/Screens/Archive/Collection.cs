using System.Globalization;
using System.Numerics;

namespace Fusheng.Screens;

/// <summary>
/// 图鉴: what all the lives have found. Endings as a grid of seals (found ones in ink with their
/// line, the others pale "？？？" silhouettes, some with a hint of what leads there; a found one
/// opens the life that first reached it), the talents held, and the counts of events met and
/// achievements won, each "x/N" large at the head of its section. Endings, events and talents
/// come from the archive (a profile older than it counts them from the lives played since);
/// achievements from the profile, so they count at once.
/// </summary>
public sealed class Collection : UIBase, ICloseOnEscape, IOwnArrowKeys
{
    public const string Title = "图鉴";
    public const string EndingsTitle = "结局";
    public const string TalentsTitle = "天赋";
    public const string EventsTitle = "见闻";
    public const string AchievementsTitle = "成就";
    public const string CountFormat = "{0}/{1}";
    public const string Unknown = "？？？";
    public const string HintFormat = "与{0}有关";
    public const string TalentHintFormat = "需有天赋";
    public const string KeysLine = "↑↓ 翻看　·　Esc：返回";

    /// <summary>The key line while a pad is what was used last.</summary>
    public const string PadKeysLine = "〔LB〕〔RB〕 翻看　·　〔B〕：返回";

    /// <summary>An ending's cell: two lines of its text and the line under them.</summary>
    private const float CellHeight = 170f;


    /// <summary>Layout values.</summary>
    public Label? _endingsCount;
    public Label? _talentsCount;
    public Label? _eventsCount;
    public Label? _achievementsCount;
    public Image? _eventsBar;
    public Image? _achievementsBar;
    public Node? _endingsGrid;
    public Node? _talentsGrid;
    public ScrollView? _scroll;
    public CloseCollection? _back;
    public ReadLife? _reader;
    public Theme _theme = Theme.Default;

    private readonly List<EndingCell> _endings = [];
    private readonly List<(int Id, Label Name)> _talents = [];

    /// <summary>The last counts shown: endings, events, talents, achievements (found, of all).</summary>
    public CollectionCounts Counts { get; private set; }

    protected override void Register() => UIManager.Instance.Register(this);

    protected override void Show()
    {
        var tables = LoadAllData.InstanceOrNull is { IsLoaded: true } data ? data.Tables : null;
        ArchiveCollection? found = null;
        if (ArchiveManager.InstanceOrNull?.Archive is { } archive)
        {
            try
            {
                found = archive.Collection();
            }
            catch (Exception e) when (e is InvalidOperationException or System.Data.Common.DbException)
            {
                Log.Error($"the archive's collection cannot be read: {e.Message}");
            }
        }

        Counts = Count(tables, found, UserPrefsManager.InstanceOrNull?.PlayerData);
        if (tables is not null)
        {
            if (_endings.Count == 0 && _talents.Count == 0) BuildCells(tables);
            FillCells(tables, found);
        }

        var c = Counts;
        SetCount(_endingsCount, c.Endings, c.EndingsTotal);
        SetCount(_eventsCount, c.Events, c.EventsTotal);
        SetCount(_talentsCount, c.Talents, c.TalentsTotal);
        SetCount(_achievementsCount, c.Achievements, c.AchievementsTotal);
        if (_eventsBar is not null) _eventsBar.FillAmount = c.EventsTotal > 0 ? (float)c.Events / c.EventsTotal : 0f;
        if (_achievementsBar is not null) _achievementsBar.FillAmount = c.AchievementsTotal > 0 ? (float)c.Achievements / c.AchievementsTotal : 0f;
        base.Show();
        _scroll?.ScrollToTop();
    }

    /// <summary>The four counts: the archive's endings (of the tables' endings), events and talents, the profile's achievements.</summary>
    public static CollectionCounts Count(GameTables? tables, ArchiveCollection? found, PlayerData? profile)
    {
        var endingIds = tables is null ? [] : ArchiveCollection.EndingIds(tables);
        var endings = found is null ? 0 : endingIds.Count(found.EndingsFound.ContainsKey);
        var events = tables?.EventList.GameEvents;
        var eventsMet = found is null || events is null ? 0 : found.EventsMet.Count(events.ContainsKey);
        var talentList = tables?.TalentList.Talents ?? [];
        var talents = found is null ? 0 : talentList.Count(t => found.TalentsHeld.Contains(t.Id));
        var progress = profile?.AchievementProgress ?? [];
        return new CollectionCounts(endings, endingIds.Count, eventsMet, events?.Count ?? 0, talents, talentList.Count,
            progress.Count(p => p.IsGetAward), progress.Count);
    }

    private static void SetCount(Label? label, int found, int total)
    {
        if (label is not null) label.Text = string.Format(CultureInfo.InvariantCulture, CountFormat, found, total);
    }

    /// <summary>Cells across: endings two and talents four in a column, twice as many in a landscape window.</summary>
    public int EndingColumns { get; private set; } = 2;

    /// <summary>A talent's name is five characters at most: four of them stand across a column.</summary>
    public int TalentColumns => EndingColumns * 2;

    /// <summary>Sets how many cells stand across and lays the grids out again (the landscape arrangement).</summary>
    public void SetColumns(int endingColumns)
    {
        EndingColumns = Math.Max(1, endingColumns);
        LayCells();
    }

    private void BuildCells(GameTables tables)
    {
        var t = _theme;
        if (_endingsGrid is not null)
        {
            var ui = new Ui(_endingsGrid, t);
            foreach (var id in ArchiveCollection.EndingIds(tables)) _endings.Add(EndingCell.Build(ui, t, id, this));
        }

        if (_talentsGrid is not null)
        {
            var ui = new Ui(_talentsGrid, t);
            foreach (var talent in tables.TalentList.Talents ?? [])
            {
                var name = ui.Text("Talent" + talent.Id, Unknown, t.Type.Caption with { LineSpacing = 1.3f }, TextAlign.MiddleCenter, wrap: false);
                name.Node.Width(1f).Grow();
                _talents.Add((talent.Id, name));
            }
        }

        LayCells();
    }

    /// <summary>The cells in rows of the columns asked for; a short last row is filled out with blank cells, so every cell keeps its width.</summary>
    private void LayCells()
    {
        if (_endingsGrid is not null) Lay(_endingsGrid, [.. _endings.Select(c => c.Node)], EndingColumns);
        if (_talentsGrid is not null) Lay(_talentsGrid, [.. _talents.Select(c => c.Name.Node)], TalentColumns);
    }

    private void Lay(Node grid, List<Node> cells, int columns)
    {
        var rows = (cells.Count + columns - 1) / columns;
        for (var r = 0; r < rows; r++)
        {
            var name = "Row" + (r + 1);
            var row = grid.Find(name) ?? new Ui(grid, _theme).Row(name, _ => { }, spacing: _theme.Space.S);
            row.SetActive(true);
            row.SetSiblingIndex(r);
            var inRow = Math.Min(columns, cells.Count - r * columns);
            for (var k = 0; k < inRow; k++) cells[r * columns + k].SetParent(row, k);

            // Blank cells after a short last row (none after a full one), so every cell keeps its
            // width; of no height, so the row is as tall as its cells.
            var blanks = row.Children.Where(n => n.Name == "Blank").ToList();
            for (var b = blanks.Count; b < columns - inRow; b++) blanks.Add(row.CreateChild("Blank").Width(1f).Height(0f).Grow());
            for (var b = 0; b < blanks.Count; b++)
            {
                blanks[b].SetActive(b < columns - inRow);
                blanks[b].SetAsLastSibling();
            }
        }

        // Rows left from a shape with fewer columns are put away (their cells have moved up).
        foreach (var row in grid.Children.Skip(rows)) row.SetActive(false);
    }

    private void FillCells(GameTables tables, ArchiveCollection? found)
    {
        var p = _theme.Palette;
        foreach (var cell in _endings)
        {
            long? first = found is not null && found.EndingsFound.TryGetValue(cell.EndingId, out var life) ? life : null;
            cell.Fill(tables, first, _theme);
        }

        foreach (var (id, label) in _talents)
        {
            var held = found?.TalentsHeld.Contains(id) == true;
            label.Text = held ? tables.FindTalent(id)?.Name ?? Unknown : Unknown;
            label.Color = held ? p.Ink : p.InkFaint with { A = 0.6f };
        }

        // What the lives found comes first, so a player with one ending sees it without scrolling:
        // the endings in the order they were first reached, the talents held in table order, then
        // the rest in table order.
        var endingRank = ArchiveCollection.EndingIds(tables).Select((id, i) => (id, i)).ToDictionary(e => e.id, e => e.i);
        var talentRank = (tables.TalentList.Talents ?? []).Select((t, i) => (t.Id, i)).ToDictionary(e => e.Id, e => e.i);
        var endingOrder = _endings.OrderBy(c => c.FirstLife is null).ThenBy(c => c.FirstLife ?? 0)
            .ThenBy(c => endingRank.GetValueOrDefault(c.EndingId, int.MaxValue)).ToList();
        var talentOrder = _talents.OrderBy(c => found?.TalentsHeld.Contains(c.Id) != true)
            .ThenBy(c => talentRank.GetValueOrDefault(c.Id, int.MaxValue)).ToList();
        if (!endingOrder.SequenceEqual(_endings) || !talentOrder.SequenceEqual(_talents))
        {
            _endings.Clear();
            _endings.AddRange(endingOrder);
            _talents.Clear();
            _talents.AddRange(talentOrder);
            LayCells();
        }
    }

    /// <summary>A found ending opens the life that first reached it.</summary>
    internal void OpenEnding(long lifeId) => _reader?.Open(this, lifeId).Forget("opening the life of an ending");

    /// <summary>An ending's hint while undiscovered: what it hangs on, for endings gated on one attribute or a talent; none for the rest.</summary>
    public static string? Hint(EffectEvent ending, GameTables tables)
    {
        ArgumentNullException.ThrowIfNull(ending);
        ArgumentNullException.ThrowIfNull(tables);
        if (ending.TalentCondition is { IsGate: true }) return TalentHintFormat;
        foreach (var condition in ending.AttributeConditions ?? [])
        {
            if (condition is { attributeType: >= 1 and <= 6 })
            {
                var name = Theme.Default.Attribute((AttributeType)condition.attributeType).Name;
                return string.Format(CultureInfo.InvariantCulture, HintFormat, name);
            }
        }

        return null;
    }

    protected override void Update()
    {
        if (!IsShowing || _scroll is null) return;
        var step = PageStack.KeyDown(this, Key.Down) ? -1 : PageStack.KeyDown(this, Key.Up) ? 1
            : PageStack.KeyDown(this, Key.PageDown) ? -4 : PageStack.KeyDown(this, Key.PageUp) ? 4
            // A pad's shoulders turn a page, as on the lists (its D-pad moves the ring).
            : PageStack.KeyDown(this, Key.PadRightShoulder) ? -4 : PageStack.KeyDown(this, Key.PadLeftShoulder) ? 4 : 0;
        if (step == 0) return;
        var content = _scroll.Content?.Size.Y ?? 0f;
        var view = _scroll.Viewport?.Size.Y ?? 0f;
        if (content <= view) return;
        _scroll.VerticalNormalizedPosition = Math.Clamp(_scroll.VerticalNormalizedPosition + step * 160f / (content - view), 0f, 1f);
    }

    public bool CloseOnEscape()
    {
        if (_back is null) return false;
        _back.Trigger().Forget("back from the collection");
        return true;
    }

    /// <summary>One ending in the grid: a seal and the ending's line, or a pale silhouette with its hint.</summary>
    private sealed class EndingCell
    {
        public int EndingId;
        public Node Node = null!;
        public Node Seal = null!;
        public Image SealFace = null!;
        public Label SealMark = null!;
        public Label Line = null!;
        public Label HintLine = null!;
        public Button Button = null!;
        public long? FirstLife;

        public static EndingCell Build(Ui grid, Theme t, int id, Collection page)
        {
            var cell = new EndingCell { EndingId = id };
            var sheet = grid.Panel("Ending" + id, p =>
            {
                cell.Seal = p.Seal("Seal", "终", 72f);
                p.Column("Words", w =>
                {
                    cell.Line = w.Text("Line", Unknown, t.Type.Caption with { Color = t.Palette.Ink, LineSpacing = 1.3f });
                    cell.HintLine = w.Text("Hint", string.Empty, t.Type.Caption with { Size = 30f, Color = t.Palette.InkFaint, LineSpacing = 1.2f }, wrap: false);
                }, spacing: 0f).Width(1f).Grow();
            }, new PanelStyle(t.Panel.Face, t.Panel.Edge, t.Panel.EdgeWidth, t.Panel.CornerRadius, new Insets(20f, 14f)),
                spacing: t.Space.S, direction: StackDirection.Horizontal, align: LayoutAlign.Center);
            // Equal halves of the row whatever their text: nothing asked for, all grown.
            sheet.Width(1f).Grow().Height(CellHeight);
            cell.Node = sheet;
            cell.SealFace = cell.Seal.GetComponent<Image>()!;
            cell.SealMark = cell.Seal.Find("Characters")!.GetComponent<Label>()!;
            cell.Button = ArchiveScreens.Pressable(sheet, t);
            cell.Button.OnClick.AddListener(() =>
            {
                if (cell.FirstLife is { } life) page.OpenEnding(life);
            });
            return cell;
        }

        public void Fill(GameTables tables, long? firstLife, Theme t)
        {
            FirstLife = firstLife;
            var ending = tables.FindEvent(EndingId);
            var found = firstLife is not null;
            Button.Interactable = found;
            SealFace.Color = found ? t.Palette.Seal : t.Palette.PaperDark;
            SealMark.Text = found ? "终" : "？";
            SealMark.Color = found ? t.Palette.PaperLight : t.Palette.InkFaint;
            Line.Text = found && ending is not null ? PastLives.Short(ending.Dialogue, 16) : Unknown;
            Line.Color = found ? t.Palette.Ink : t.Palette.InkFaint with { A = 0.7f };
            HintLine.Text = found ? "读这一世" : ending is not null ? Hint(ending, tables) ?? string.Empty : string.Empty;
            HintLine.Color = found ? t.Palette.Seal : t.Palette.InkFaint;
        }
    }
}

/// <summary>The collection's counts: found of all, for each of the four sections.</summary>
public readonly record struct CollectionCounts(
    int Endings, int EndingsTotal, int Events, int EventsTotal, int Talents, int TalentsTotal, int Achievements, int AchievementsTotal);
