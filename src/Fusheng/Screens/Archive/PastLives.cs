using System.Globalization;
using System.Numerics;

namespace Fusheng.Screens;

/// <summary>
/// 往世录: every past life, newest first, on the recycling list: the ending's line as the row's
/// title, the talents beneath, the length and the date quiet on the right. Two filters narrow it
/// (by ending, by talent; each press steps to the next choice, F and T by key); a row opens the
/// life to be read again. Rows are read from the archive a page at a time as the list scrolls on.
/// </summary>
public sealed class PastLives : UIBase, ICloseOnEscape, IOwnArrowKeys
{
    public const string Title = "往世录";
    public const string CountFormat = "共 {0} 世";
    public const string AllEndings = "结局：全部";
    public const string EndingFormat = "结局：{0}";
    public const string AllTalents = "天赋：全部";
    public const string TalentFormat = "天赋：{0}";
    public const string EmptyLine = "还没有往世。过完一世，它便记在这里。";
    public const string EmptyFilteredLine = "没有这样的一世";
    public const string NoArchiveLine = "往世录没能打开，这里暂时空着。";
    public const string KeysLine = "F：换结局　·　T：换天赋　·　Enter：读最上面的一世　·　Esc：返回";

    /// <summary>The key line while a pad is what was used last.</summary>
    public const string PadKeysLine = "〔A〕：读最上面的一世　·　〔LB〕〔RB〕 翻页　·　〔B〕：返回";

    /// <summary>Lives read from the archive at a time.</summary>
    public const int PageSize = 60;

    /// <summary>Layout values.</summary>
    public PastLifeList? _list;
    public Label? _count;
    public Button? _endingFilter;
    public Button? _talentFilter;
    public Label? _empty;
    public ClosePastLives? _back;
    public ReadLife? _reader;

    private readonly List<int> _endingChoices = [];
    private readonly List<int> _talentChoices = [];
    private int _ending = -1;
    private int _talent = -1;
    private int _total;

    /// <summary>The filter the list shows now.</summary>
    public LifeFilter Filter => new(_ending >= 0 ? _endingChoices[_ending] : null, _talent >= 0 ? _talentChoices[_talent] : null);

    /// <summary>Lives under the filter, and those read into the list so far.</summary>
    public int Total => _total;

    public IReadOnlyList<LifeSummary> Loaded => _list?.Data ?? [];

    protected override void Register() => UIManager.Instance.Register(this);

    protected override void Awake()
    {
        base.Awake();
        _endingFilter?.OnClick.AddListener(NextEnding);
        _talentFilter?.OnClick.AddListener(NextTalent);
        if (_list is not null) _list.Opened = Open;
    }

    private static LifeArchive? Archive => ArchiveManager.InstanceOrNull?.Archive;

    private static GameTables? Tables => LoadAllData.InstanceOrNull is { IsLoaded: true } data ? data.Tables : null;

    protected override void Show()
    {
        _endingChoices.Clear();
        _talentChoices.Clear();
        _ending = _talent = -1;
        if (Archive is { } archive)
        {
            try
            {
                var found = archive.Collection();
                _endingChoices.AddRange(found.EndingsFound.Keys.Order());
                _talentChoices.AddRange(found.TalentsHeld.Order());
            }
            catch (Exception e) when (e is InvalidOperationException or System.Data.Common.DbException)
            {
                Log.Error($"the archive's filters cannot be read: {e.Message}");
            }
        }

        base.Show();
        Fill();
    }

    protected override void Close()
    {
        _list?.Clear();
        base.Close();
    }

    /// <summary>The next ending to filter by (after the last, every ending again).</summary>
    public void NextEnding()
    {
        _ending = _ending + 1 >= _endingChoices.Count ? -1 : _ending + 1;
        Fill();
    }

    /// <summary>The next talent to filter by (after the last, every talent again).</summary>
    public void NextTalent()
    {
        _talent = _talent + 1 >= _talentChoices.Count ? -1 : _talent + 1;
        Fill();
    }

    private void Fill()
    {
        var tables = Tables;
        SetCaption(_endingFilter, _ending < 0 ? AllEndings
            : string.Format(CultureInfo.InvariantCulture, EndingFormat, EndingName(tables, _endingChoices[_ending])));
        SetCaption(_talentFilter, _talent < 0 ? AllTalents
            : string.Format(CultureInfo.InvariantCulture, TalentFormat, tables?.FindTalent(_talentChoices[_talent])?.Name ?? "？"));
        if (!IsShowing || _list is null) return;
        _list.Clear();
        var archive = Archive;
        IReadOnlyList<LifeSummary> first = [];
        _total = 0;
        if (archive is not null)
        {
            try
            {
                _total = archive.CountLives(Filter);
                first = archive.ListLives(Filter, 0, PageSize);
            }
            catch (Exception e) when (e is InvalidOperationException or System.Data.Common.DbException)
            {
                Log.Error($"the archive's lives cannot be listed: {e.Message}");
            }
        }

        _list.OnStartShow(first);
        if (_count is not null) _count.Text = string.Format(CultureInfo.InvariantCulture, CountFormat, _total);
        if (_empty is not null)
        {
            _empty.Text = archive is null ? NoArchiveLine : _ending >= 0 || _talent >= 0 ? EmptyFilteredLine : EmptyLine;
            _empty.Node.SetActive(first.Count == 0);
        }
    }

    protected override void Update()
    {
        if (!IsShowing || _list is null) return;
        if (PageStack.KeyDown(this, Key.F)) _endingFilter?.Press();
        else if (PageStack.KeyDown(this, Key.T)) _talentFilter?.Press();
        else if (PageStack.KeyDown(this, Key.Enter) || PageStack.KeyDown(this, Key.Space))
        {
            if (_list.TopRow() is { ShowData: { } top }) Open(top);
        }

        // Read on ahead of the reader: the list always knows a good stretch past its last row.
        var data = _list.Data;
        if (data.Count < _total && _list.Rows.Count > 0 && _list.Rows.Last().Index >= data.Count - PageSize / 3 && Archive is { } archive)
        {
            try
            {
                _list.Append(archive.ListLives(Filter, data.Count, PageSize));
            }
            catch (Exception e) when (e is InvalidOperationException or System.Data.Common.DbException)
            {
                Log.Error($"the archive's lives cannot be listed on: {e.Message}");
                _total = data.Count;
            }
        }
    }

    /// <summary>Opens a life of the list to be read again.</summary>
    public void Open(LifeSummary life)
    {
        ArgumentNullException.ThrowIfNull(life);
        _reader?.Open(this, life.Id).Forget("opening a past life");
    }

    public bool CloseOnEscape()
    {
        if (_back is null) return false;
        _back.Trigger().Forget("back from the past lives");
        return true;
    }

    /// <summary>An ending's line cut short enough for a filter's caption.</summary>
    public static string EndingName(GameTables? tables, int endingId)
    {
        var text = tables?.FindEvent(endingId)?.Dialogue ?? endingId.ToString(CultureInfo.InvariantCulture);
        return Short(text, 10);
    }

    /// <summary>The first <paramref name="max"/> characters, with "…" when cut.</summary>
    public static string Short(string text, int max)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Length <= max ? text : text[..(max - 1)] + "…";
    }

    private static void SetCaption(Button? button, string caption)
    {
        if (button?.Node.Find("Caption")?.GetComponent<Label>() is { } label) label.Text = caption;
    }

    /// <summary>A life of the archive as the reader reads it, or null (with the log saying why) when it is gone or cannot be read.</summary>
    public static LifeStory? Read(LifeArchive archive, long id, GameTables? tables)
    {
        ArgumentNullException.ThrowIfNull(archive);
        try
        {
            return archive.OpenLife(id) is { } record ? LifeStory.FromRecord(record, tables) : null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.Data.Common.DbException)
        {
            Log.Error($"life {id} cannot be read from the archive: {e.Message}");
            return null;
        }
    }
}

/// <summary>The past lives' list: rows recycled as they scroll, more lives appended as the reader nears the end.</summary>
public sealed class PastLifeList : CycleScrollView<PastLifeRow, LifeSummary>
{
    /// <summary>What a row's press does.</summary>
    public Action<LifeSummary>? Opened;

    protected override ICycleViewEvent<LifeSummary> InitCycleEvent() => new CycleViewEvents<PastLifeRow, LifeSummary>(this);

    public void Clear() => ResetContent();

    /// <summary>Lives read on: rows for them come as the list scrolls there.</summary>
    public void Append(IEnumerable<LifeSummary> more) => _showDatas.AddRange(more);

    /// <summary>The first row whose middle is in the view (the row Enter opens).</summary>
    public PastLifeRow? TopRow()
    {
        var view = _scrollViewRect?.GetWorldRect();
        foreach (var row in Rows)
        {
            var r = row.Rect.GetWorldRect();
            if (view is not { } v || r.Center.Y >= v.Y) return row;
        }

        return null;
    }
}

/// <summary>One past life in the list: the ending's line, the talents, the weeks and the date; a press opens it.</summary>
public sealed class PastLifeRow : ScrollViewItem<LifeSummary>
{
    public const float Height = 210f;
    public const string UnfinishedMark = "未完 · ";
    public const string WeeksFormat = "{0} 周";

    public Label? _title;
    public Label? _talents;
    public Label? _weeks;
    public Label? _date;
    public Button? _button;

    protected override void Awake()
    {
        base.Awake();
        _button?.OnClick.AddListener(() =>
        {
            if (ShowData is { } life) FindList()?.Opened?.Invoke(life);
        });
    }

    private PastLifeList? FindList()
    {
        for (var n = Node.Parent; n is not null; n = n.Parent)
        {
            if (n.GetComponent<PastLifeList>() is { } list) return list;
        }

        return null;
    }

    public override void UpdateShowData(int index, LifeSummary data)
    {
        ArgumentNullException.ThrowIfNull(data);
        base.UpdateShowData(index, data);
        var tables = LoadAllData.InstanceOrNull is { IsLoaded: true } all ? all.Tables : null;
        if (_title is not null) _title.Text = (data.Finished ? string.Empty : UnfinishedMark) + PastLives.Short(data.EndingText, 28);
        if (_talents is not null)
        {
            var names = data.Talents.Select(id => tables?.FindTalent(id)?.Name).Where(n => n is not null);
            _talents.Text = string.Join(" · ", names);
        }

        if (_weeks is not null) _weeks.Text = string.Format(CultureInfo.InvariantCulture, WeeksFormat, data.WeeksLived);
        if (_date is not null) _date.Text = data.PlayedAt.ToLocalTime().ToString("M月d日 HH:mm", CultureInfo.InvariantCulture);
    }

    /// <summary>The row template: a pressable sheet, words on the left, the weeks and the date on the right.</summary>
    public static PastLifeRow Template(Theme t, float width)
    {
        var node = new Node("PastLife");
        node.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(width, Height), new Vector2(0.5f, 0.5f));
        Label title = null!, talents = null!, weeks = null!, date = null!;
        var sheet = Ui.Build(node, t, ui => ui.Panel("Sheet", p =>
        {
            p.Column("Words", w =>
            {
                title = w.Text("Title", string.Empty, t.Type.Body with { LineSpacing = 1.35f });
                talents = w.Text("Talents", string.Empty, t.Type.Caption with { Color = t.Palette.Seal, LineSpacing = 1.2f }, wrap: false);
            }, spacing: t.Space.XS).Grow();
            p.Column("When", r =>
            {
                weeks = r.Text("Weeks", string.Empty, t.Type.Number with { Color = t.Palette.InkSoft }, TextAlign.MiddleRight, wrap: false);
                date = r.Text("Date", string.Empty, t.Type.Caption with { Color = t.Palette.InkFaint, LineSpacing = 1.2f }, TextAlign.MiddleRight, wrap: false);
            }, spacing: t.Space.XS, align: LayoutAlign.End).Width(210f);
        }, new PanelStyle(t.Panel.Face, t.Panel.Edge, t.Panel.EdgeWidth, t.Panel.CornerRadius, new Insets(32f, 18f)),
            spacing: t.Space.M, direction: StackDirection.Horizontal, align: LayoutAlign.Center).Fill()).Find("Sheet")!;
        var button = ArchiveScreens.Pressable(sheet, t);
        return node.AddComponent<PastLifeRow>(r =>
        {
            r._title = title;
            r._talents = talents;
            r._weeks = weeks;
            r._date = date;
            r._button = button;
        });
    }
}
