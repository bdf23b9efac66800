using System.Globalization;

namespace Fusheng.Screens;

/// <summary>
/// The view of a journal entry: the week in the seal's red above the event's text in ink. The item
/// is as tall as its text and hangs from the top of the journal's content. The journal keeps its
/// entries as data (<see cref="JournalEntry"/>) and binds a few of these views to the entries in
/// view, so a view shows one entry after another as the journal scrolls.
/// </summary>
public sealed class DialogueItem : Component
{
    /// <summary>Below the text, before the next entry.</summary>
    public const float BottomPadding = 50f;

    /// <summary>Layout value: the event's text.</summary>
    public Label? _text;

    /// <summary>Layout value: "第{0}周", on a node of its own at the top or on the item's node.</summary>
    public Label? _week;

    /// <summary>Layout value: the gap between the week and the text.</summary>
    public float _weekGap = 8f;

    private Node? _rect;
    private float _textSize;
    private float _weekSize;
    private float _scale = 1f;

    /// <summary>The item's rectangle.</summary>
    public Node Rect => _rect ??= Node;

    /// <summary>The line as the player reads it: "第{0}周 {1}" (put together when asked for).</summary>
    public string Text => _data is null ? string.Empty : WeekText(Week) + " " + _data.Dialogue;

    private EffectEvent? _data;

    // The week labels of the lives a player plays, made once; a frame that adds an entry formats nothing.
    private static readonly string[] WeekTexts = [.. Enumerable.Range(0, 1200).Select(static w => string.Format(CultureInfo.InvariantCulture, "第{0}周", w))];

    /// <summary>"第{0}周" of a week, made once.</summary>
    internal static string WeekText(int week)
    {
        if (week >= 0 && week < WeekTexts.Length) return WeekTexts[week];

        // Past the table (longer than any life the tables allow): each such week is made once.
        var later = EngineContext.State<LaterWeeks>().Texts;
        if (!later.TryGetValue(week, out var text))
        {
            later[week] = text = string.Format(CultureInfo.InvariantCulture, "第{0}周", week);
        }

        return text;
    }

    private sealed class LaterWeeks
    {
        public readonly Dictionary<int, string> Texts = [];
    }

    /// <summary>The week the entry was written in.</summary>
    public int Week { get; private set; }

    /// <summary>The item's height, worked out when its text was set.</summary>
    public float Height => Rect.SizeDelta.Y;

    /// <summary>
    /// Writes the entry of <paramref name="data"/> at <paramref name="week"/> and sizes the item to
    /// it. An entry of the same week as the one above it (<paramref name="showWeek"/> false) shares
    /// that entry's label and begins with its text.
    /// </summary>
    public void UpdateShowData(int week, EffectEvent data, bool showWeek = true)
    {
        ArgumentNullException.ThrowIfNull(data);
        Week = week;
        _data = data;
        var weekText = WeekText(week);

        var width = Rect.SizeDelta.X;
        var top = 0f;
        if (_week is not null && !showWeek)
        {
            _week.Text = string.Empty;
            if (!ReferenceEquals(_week.Node, Node)) _week.Node.SetActive(false);
        }
        else if (_week is not null)
        {
            if (!ReferenceEquals(_week.Node, Node)) _week.Node.SetActive(true);
            _week.Text = weekText;
            var h = _week.MeasureHeight(width);
            // A week label on the item's own node draws at its top already.
            if (!ReferenceEquals(_week.Node, Node)) Place(_week.Node, top, h);
            top += h + _weekGap;
        }

        var textHeight = 0f;
        if (_text is not null)
        {
            _text.Text = data.Dialogue;
            textHeight = _text.MeasureHeight(width);
            Place(_text.Node, top, textHeight);
        }

        Rect.SizeDelta = Rect.SizeDelta with { Y = top + textHeight + BottomPadding };
    }

    /// <summary>
    /// Shows an entry at a text scale (the journal binding this view to one of its entries): the
    /// scale set first, so the text is measured once, at it.
    /// </summary>
    public void Bind(int week, EffectEvent data, bool showWeek, float scale)
    {
        ScaleTo(scale);
        UpdateShowData(week, data, showWeek);
    }

    // Sets the labels' sizes for a scale.
    private void ScaleTo(float scale)
    {
        if (_textSize <= 0f && _text is not null) _textSize = _text.FontSize;
        if (_weekSize <= 0f && _week is not null) _weekSize = _week.FontSize;
        if (scale == _scale) return;
        _scale = scale;
        if (_text is not null) _text.FontSize = _textSize * scale;
        if (_week is not null) _week.FontSize = _weekSize * scale;
    }

    /// <summary>The height of the shortest entry that carries its week's label (one line of text) at a text scale.</summary>
    public float ShortestHeight(float scale)
    {
        ScaleTo(scale);
        var measurer = TextMeasurer.Current;
        var week = _week is null ? 0f : measurer.LineHeight(_week.FontSize) + _weekGap;
        var line = _text is null ? 0f : measurer.LineHeight(_text.FontSize);
        return week + line + BottomPadding;
    }

    /// <summary>The newest entry reads in full ink; older ones step back a shade.</summary>
    public void SetNewest(bool newest, Rgba ink, Rgba older)
    {
        if (_text is not null) _text.Color = newest ? ink : older;
    }

    private static void Place(Node node, float top, float height)
    {
        node.AnchorMin = new System.Numerics.Vector2(0f, 0f);
        node.AnchorMax = new System.Numerics.Vector2(1f, 0f);
        node.Pivot = new System.Numerics.Vector2(0.5f, 0f);
        node.AnchoredPosition = new System.Numerics.Vector2(0f, top);
        node.SizeDelta = new System.Numerics.Vector2(0f, height);
    }
}

/// <summary>A plain pool of journal entries made from a template; the journal keeps its own.</summary>
public sealed class DialogueItemPool : MonoPool<DialogueItem>
{
    /// <summary>Layout value: the entry template.</summary>
    public DialogueItem? _dialogue;

    protected override DialogueItem Product() =>
        Node.Instantiate(_dialogue ?? _prefab ?? throw new InvalidOperationException($"the entry pool on {Node.Path} has no template"));
}
