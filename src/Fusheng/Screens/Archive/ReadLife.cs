using System.Globalization;
using System.Numerics;

namespace Fusheng.Screens;

/// <summary>
/// A past life read again: its chart at the head, the attribute strip as it stood at the entry at
/// the top of the view, and the whole journal in the journal's own look on slightly older paper.
/// Opened from the past lives or the collection, over whichever opened it (paused beneath, as it
/// was); 返回 (or Esc) goes back there, "存为图片" keeps the life as a picture.
/// </summary>
public sealed class ReadLife : UIBase, ICloseOnEscape, IOwnArrowKeys
{
    public const string HeadFormat = "第 {0} 世 · {1}";

    /// <summary>The head where the one line does not fit (beside the journal in a landscape window): the date on a line of its own.</summary>
    public const string HeadLinesFormat = "第 {0} 世\n{1}";
    public const string LineFormat = "历 {0} 周 · 经 {1} 事";
    public const string UnfinishedLine = "这一世没有过完";
    public const string GoneTip = "这一世的记录找不到了";
    public const string KeysLine = "↑↓ 翻阅　·　P：存为图片　·　Esc：返回";

    /// <summary>The key line while a pad is what was used last.</summary>
    public const string PadKeysLine = "〔LB〕〔RB〕 翻阅　·　〔B〕：返回";

    /// <summary>Layout values.</summary>
    public Label? _head;
    public Label? _line;
    public Label? _talents;
    public LifeChart? _chart;
    public Label[] _values = [];
    public ReadLifeList? _list;
    public Button? _back;
    public Button? _keep;

    private UIBase? _from;
    private LifeStory? _story;
    private bool _moving;
    private int _shownStep = -2;
    private string _headLine = string.Empty;
    private string _headLines = string.Empty;
    private float _headFittedTo = -1f;
    private ITextMeasurer? _headMeasuredWith;
    private IReadOnlyList<string> _talentNames = [];
    private float _talentsFittedTo = -1f;
    private ITextMeasurer? _talentsMeasuredWith;

    /// <summary>The life on the page.</summary>
    public LifeStory? Story => _story;

    /// <summary>The step whose attributes the strip shows (-1: the life's start).</summary>
    public int StripStep => _shownStep;

    protected override void Register() => UIManager.Instance.Register(this);

    protected override void Awake()
    {
        base.Awake();
        _back?.OnClick.AddListener(() => GoBack().Forget("back from a past life"));
        _keep?.OnClick.AddListener(SaveAsPicture);
    }

    /// <summary>Reads life <paramref name="id"/> of the archive and shows it over <paramref name="from"/>; a tip when it cannot be read.</summary>
    public async Task Open(UIBase from, long id)
    {
        ArgumentNullException.ThrowIfNull(from);
        if (_moving || IsShowing) return;
        var tables = LoadAllData.InstanceOrNull is { IsLoaded: true } data ? data.Tables : null;
        var story = ArchiveManager.InstanceOrNull?.Archive is { } archive ? PastLives.Read(archive, id, tables) : null;
        if (story is null)
        {
            TipQueue.ShowTipAction(GoneTip);
            return;
        }

        _moving = true;
        try
        {
            AudioManager.Play(UISound.Click);
            _story = story;
            _from = from;
            // The page beneath is only paused: its filters, rows and scroll are as they were on the way back.
            await from.OnPause(NextOperate.Show);
            await OnShow();
        }
        finally
        {
            _moving = false;
        }
    }

    /// <summary>Back to the page that opened the life.</summary>
    public async Task GoBack()
    {
        if (_moving || !IsShowing) return;
        _moving = true;
        try
        {
            AudioManager.Play(UISound.Click);
            await OnHide();
            if (_from is { } from) await from.OnResume(NextOperate.Show);
        }
        finally
        {
            _moving = false;
        }
    }

    protected override void Show()
    {
        base.Show();
        _shownStep = -2;
        if (_story is not { } story) return;
        var id = story.ArchiveId ?? 0;
        var date = story.PlayedAt.ToLocalTime().ToString("yyyy年M月d日", CultureInfo.InvariantCulture);
        _headLine = string.Format(CultureInfo.InvariantCulture, HeadFormat, id, date);
        _headLines = string.Format(CultureInfo.InvariantCulture, HeadLinesFormat, id, date);
        _headFittedTo = -1f;
        FitHead();
        if (_line is not null)
        {
            _line.Text = string.Format(CultureInfo.InvariantCulture, LineFormat, story.Weeks, story.Moments.Count)
                + (story.Finished ? string.Empty : "　·　" + UnfinishedLine);
        }

        _talentNames = story.Talents;
        _talentsFittedTo = -1f;
        FitTalents();
        _chart?.Show(story.Series);
        _list?.Clear();
        _list?.OnStartShow(Enumerable.Range(0, story.Moments.Count));
        ShowStrip(story.Moments.Count > 0 ? 0 : -1);
    }

    protected override void Close()
    {
        _list?.Clear();
        base.Close();
    }

    protected override void Update()
    {
        if (!IsShowing || _list is null) return;
        FitHead();
        FitTalents();
        if (PageStack.KeyDown(this, Key.P)) _keep?.Press();
        // The strip follows the entry at the top of the view.
        if (_list.TopRow() is { } top) ShowStrip(top.Index);
    }

    /// <summary>
    /// The head on one line where it fits its width, else the number and the date on two lines:
    /// wrapped as one line, it would break inside the date. Chosen again when the width or the
    /// window's text measure changes.
    /// </summary>
    /// <summary>What stands between two talents on a line.</summary>
    public const string TalentSeparator = " · ";

    /// <summary>
    /// The life's talents on one line where they fit, else broken between names, as many to a
    /// line as fit, so no line ends on the separator (wrapped as one line, " ·" hung at the end of
    /// the first line beside the journal). Chosen again when the width or the text measure changes.
    /// </summary>
    private void FitTalents()
    {
        if (_talents is null) return;
        var width = _talents.Node.Size.X;
        var measurer = TextMeasurer.Current;
        if (width == _talentsFittedTo && ReferenceEquals(measurer, _talentsMeasuredWith)) return;
        _talentsFittedTo = width;
        _talentsMeasuredWith = measurer;
        _talents.Text = string.Join(TalentSeparator, _talentNames);
        if (!(width > 0f) || _talents.PreferredWidth <= width) return;
        var text = new System.Text.StringBuilder();
        var line = string.Empty;
        foreach (var name in _talentNames)
        {
            var longer = line.Length == 0 ? name : line + TalentSeparator + name;
            if (line.Length > 0 && measurer.MeasureWidth(longer, _talents.FontSize) > width)
            {
                text.Append(line).Append('\n');
                line = name;
            }
            else
            {
                line = longer;
            }
        }

        _talents.Text = text.Append(line).ToString();
    }

    private void FitHead()
    {
        if (_head is null || _headLine.Length == 0) return;
        var width = _head.Node.Size.X;
        var measurer = TextMeasurer.Current;
        if (width == _headFittedTo && ReferenceEquals(measurer, _headMeasuredWith)) return;
        _headFittedTo = width;
        _headMeasuredWith = measurer;
        _head.Text = _headLine;
        // Before the page's first layout there is no width to fit: one line until there is.
        if (width > 0f && _head.PreferredWidth > width) _head.Text = _headLines;
    }

    private void ShowStrip(int step)
    {
        if (step == _shownStep || _story is not { } story) return;
        _shownStep = step;
        var series = story.Series;
        var values = step >= 0 && step < series.Count ? series.ValuesAt(step) : series.Start;
        for (var i = 0; i < _values.Length; i++)
        {
            _values[i].Text = i < values.Length ? values[i].ToString(CultureInfo.InvariantCulture) : "0";
        }
    }

    /// <summary>存为图片: the life on the page kept as a picture.</summary>
    public void SaveAsPicture()
    {
        if (_story is not null) LifePicture.Save(_story);
    }

    public bool CloseOnEscape()
    {
        if (_moving) return false;
        GoBack().Forget("back from a past life");
        return true;
    }

    /// <summary>The text of step <paramref name="index"/> of the life on the page.</summary>
    internal LifeMoment? MomentAt(int index) => _story is { } s && index >= 0 && index < s.Moments.Count ? s.Moments[index] : null;
}

/// <summary>The reread journal: rows recycled as they scroll, each the entry of one step.</summary>
public sealed class ReadLifeList : CycleScrollView<ReadLifeRow, int>
{
    protected override ICycleViewEvent<int> InitCycleEvent() => new CycleViewEvents<ReadLifeRow, int>(this);

    public void Clear() => ResetContent();

    /// <summary>The first row whose foot is below the top of the view.</summary>
    public ReadLifeRow? TopRow()
    {
        var view = _scrollViewRect?.GetWorldRect();
        foreach (var row in Rows)
        {
            var r = row.Rect.GetWorldRect();
            if (view is not { } v || r.Bottom > v.Y + 1f) return row;
        }

        return null;
    }
}

/// <summary>One entry of a reread life: the week in the seal's red above the text, as tall as its text.</summary>
public sealed class ReadLifeRow : ScrollViewItem<int>
{
    public Label? _week;
    public Label? _text;
    public float _weekGap = 8f;

    public override void UpdateShowData(int index, int data)
    {
        base.UpdateShowData(index, data);
        ReadLife? page = null;
        for (var n = Node.Parent; n is not null && page is null; n = n.Parent) page = n.GetComponent<ReadLife>();
        var moment = page?.MomentAt(data);
        var width = Rect.SizeDelta.X;
        var top = 0f;
        if (_week is not null)
        {
            // As in the journal, the entries of one week share its label.
            var sameWeek = moment is { } m0 && page?.MomentAt(data - 1) is { } before && before.Week == m0.Week;
            _week.Text = moment is { } m && !sameWeek ? string.Format(CultureInfo.InvariantCulture, LifeChart.WeekFormat, m.Week) : string.Empty;
            _week.Node.SetActive(!sameWeek);
            if (!sameWeek)
            {
                var h = _week.MeasureHeight(width);
                Place(_week.Node, top, h);
                top += h + _weekGap;
            }
        }

        var textHeight = 0f;
        if (_text is not null)
        {
            _text.Text = moment?.Text ?? string.Empty;
            textHeight = _text.MeasureHeight(width);
            Place(_text.Node, top, textHeight);
        }

        Rect.SizeDelta = Rect.SizeDelta with { Y = top + textHeight + DialogueItem.BottomPadding };
    }

    private static void Place(Node node, float top, float height)
    {
        node.AnchorMin = new Vector2(0f, 0f);
        node.AnchorMax = new Vector2(1f, 0f);
        node.Pivot = new Vector2(0.5f, 0f);
        node.AnchoredPosition = new Vector2(0f, top);
        node.SizeDelta = new Vector2(0f, height);
    }

    /// <summary>The row template: the journal's entry look, as wide as a reading line.</summary>
    public static ReadLifeRow Template(Theme t)
    {
        var node = new Node("Entry");
        node.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(t.ReadingWidth, 120f), new Vector2(0.5f, 0.5f));
        var week = node.CreateChild("Week").AddComponent(EntryLook.Week(t));
        var text = node.CreateChild("Text").AddComponent(EntryLook.Text(t));
        return node.AddComponent<ReadLifeRow>(r =>
        {
            r._week = week;
            r._text = text;
            r._weekGap = t.Space.XS;
        });
    }
}
