using System.Numerics;

namespace Fusheng.Screens;

/// <summary>
/// The journal of a life: one entry per event met, newest at the bottom, on a scrolling list.
/// The entries are data (<see cref="JournalEntry"/>: the event, its week, its height and place);
/// only those in or near the view are shown, each by a view from the journal's own pool, bound to
/// it while it is there and handed to another entry when it leaves, so a life of any length makes
/// no more views than a screenful and a half. A tap between the attribute strip and the control
/// bar moves the life on by one event.
/// </summary>
public sealed class CycleDialogueView : MonoPool<DialogueItem>
{
    /// <summary>Layout value: the control bar at the bottom; taps on it never move the life on.</summary>
    public Node? _nextButtonRect;

    /// <summary>Layout value: the attribute strip at the top; taps on it never move the life on.</summary>
    public Node? _playerInfoRect;

    /// <summary>Layout value: an entry's width.</summary>
    public int _width = 960;

    /// <summary>Layout value: the scroll view of the journal.</summary>
    public ScrollView? _scrollRect;

    /// <summary>Layout value: the content the entries hang from.</summary>
    public Node? _contentRect;

    public float _spacingTop = 24f;

    public float _spacingBottom = 24f;

    /// <summary>Its y is the gap between two entries.</summary>
    public Vector2 _spacingSize = new(0f, 16f);

    /// <summary>Layout value: the ink of the newest entry and of the older ones.</summary>
    public Rgba _newestInk = Rgba.Black;

    public Rgba _olderInk = Rgba.Black;

    private float _contentSizeHeight;
    private readonly JournalEntries _shows = new();

    /// <summary>The entries of the life, oldest first.</summary>
    public JournalEntries Shows => _shows;

    /// <summary>The content's height so far.</summary>
    public float ContentHeight => _contentSizeHeight;

    // The views bound to the entries [_firstOn, _endOn), in order: _views[k] shows entry _firstOn + k.
    private readonly List<DialogueItem> _views = [];

    // A view never shown, which sizes the entries no view shows (a window of another scale, another
    // text size): it measures as the views do, so an entry bound later keeps its height.
    private DialogueItem? _measure;

    /// <summary>The views now bound to entries (those in or near the view), in the entries' order.</summary>
    public IReadOnlyList<DialogueItem> Views => _views;

    /// <summary>Views made so far (bound, idle and the measuring one): a screenful and a half, however long the lives.</summary>
    public int ViewsMade { get; private set; }

    /// <summary>The view showing entry <paramref name="index"/>, or null while the entry lies far from the view.</summary>
    public DialogueItem? ViewOf(int index) => index >= _firstOn && index < _endOn ? _views[index - _firstOn] : null;

    protected override void Awake()
    {
        base.Awake();
        // Idle views wait under a hidden holder, so nothing that walks the tree visits them.
        _ChildAnchor?.SetActive(false);
        _contentSizeHeight = _spacingTop + _spacingBottom;
    }

    /// <summary>Adds the entry of an event met; the list always scrolls to its bottom.</summary>
    public void OnShow(EffectEvent effectEvent) => AddNewOne(effectEvent, false);

    /// <summary>Adds the entry of an event at the player's current week; <paramref name="jumpToBottom"/> is not read, the list always follows the newest entry.</summary>
    public void AddNewOne(EffectEvent data, bool jumpToBottom) =>
        AddNewOne(PlayerManager.InstanceOrNull?.Player?.SurvivalTime ?? 0, data);

    /// <summary>Adds the entry of an event met in <paramref name="week"/>.</summary>
    public JournalEntry AddNewOne(int week, EffectEvent data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _measuredWith ??= TextMeasurer.Current;
        // Two events of one week read under one label.
        var count = _shows.Count;
        var entry = new JournalEntry(data, week, showsWeek: count == 0 || _shows[count - 1].Week != week);

        // The new entry gets its view at once when the entries bound end just above it; otherwise
        // it is measured alone and the culling below decides.
        DialogueItem? view = null;
        if (_endOn == count)
        {
            view = TakeView();
            view.Bind(entry.Week, data, entry.ShowsWeek, _textScale);
            entry.Height = view.Height;
        }
        else
        {
            entry.Height = Measure(entry);
        }

        Place(ref entry, count == 0 ? null : _shows.At(count - 1));
        SetContentHeight();
        if (ViewOf(count - 1) is { } older) older.SetNewest(false, _newestInk, _olderInk);
        _shows.Add(entry);
        if (view is not null)
        {
            if (_views.Count == 0) _firstOn = count;
            _views.Add(view);
            _endOn = count + 1;
            Show(view, count, bind: false);
        }

        _scrollRect?.ScrollToBottom();
        CullToView();
        return entry;
    }

    // The measurer the entries were sized with. Text measures as it is drawn at the window's
    // scale, so a window of another scale wraps some entries into more or fewer lines.
    private ITextMeasurer? _measuredWith;

    /// <summary>
    /// Sizes every entry to its text again and places them one under another afresh, keeping the
    /// newest at the bottom of the view when it was there (otherwise the same share scrolled).
    /// </summary>
    private void Remeasure()
    {
        _measuredWith = TextMeasurer.Current;
        if (_shows.Count == 0) return;
        var hidden = Content.Size.Y - ViewHeight;
        var offset = _scrollRect?.ScrollOffset ?? 0f;
        var atBottom = hidden <= 0f || offset >= hidden - 1f;
        var share = hidden > 0f ? offset / hidden : 0f;
        MeasureAll();

        if (_scrollRect is not null)
        {
            if (atBottom) _scrollRect.ScrollToBottom();
            else _scrollRect.VerticalNormalizedPosition = 1f - share;
        }

        CullToView();
    }

    /// <summary>Sizes and places every entry again; the culling that follows binds the views afresh.</summary>
    private void MeasureAll()
    {
        // The views stay where they are and are bound again in place, not handed back and taken
        // again: switching a dozen views off and on costs more than measuring them.
        _viewsStale = true;
        _contentSizeHeight = _spacingTop + _spacingBottom;
        for (var i = 0; i < _shows.Count; i++)
        {
            ref var entry = ref _shows.At(i);
            entry.Height = Measure(entry);
            if (i == 0) Place(ref entry, null);
            else Place(ref entry, _shows.At(i - 1));
        }

        SetContentHeight();
        _culledCount = -1;
    }

    // Places an entry under the last one and grows the content by it.
    private void Place(ref JournalEntry entry, JournalEntry? last)
    {
        var height = entry.Height;
        if (last is not { } above)
        {
            entry.Centre = _spacingTop + height / 2f;
            _contentSizeHeight += height;
        }
        else
        {
            entry.Centre = above.Centre + (above.Height / 2f + _spacingSize.Y + height / 2f);
            _contentSizeHeight += height + _spacingSize.Y;
        }
    }

    // An entry's height as a view would show it, without a view.
    private float Measure(in JournalEntry entry)
    {
        var measure = _measure ??= MakeMeasure();
        measure.Bind(entry.Week, entry.Event, entry.ShowsWeek, _textScale);
        return measure.Height;
    }

    /// <summary>
    /// Makes, ahead of a life, the views its journal will need at once: as many entries of a week
    /// label and one line as two views' height holds (the range bound is a view and half a view
    /// either side), and one more. A life's steps then take views and give them back without
    /// making any; a window or text size that needs more makes them as they are needed.
    /// </summary>
    public void PrepareViews()
    {
        var measure = _measure ??= MakeMeasure();
        var shortest = measure.ShortestHeight(_textScale) + _spacingSize.Y;
        var view = ViewHeight > 0f ? ViewHeight : Canvas.ReferenceSize.Y;
        var need = shortest > 0f ? (int)MathF.Ceiling(2f * view / shortest) + 1 : 0;
        var have = IdleCount + _views.Count;
        if (need > have) Init(need - have);
    }

    private DialogueItem MakeMeasure()
    {
        var measure = Create();
        measure.Node.Name = "Measure";
        return measure;
    }

    private float _textScale = 1f;

    /// <summary>The entries' text size as a scale of the template's (the reading preference).</summary>
    public float TextScale => _textScale;

    /// <summary>
    /// Sets the entries' text size and lays every entry out again at it, in place: the list
    /// keeps the end it was at (the newest entry stays in view), or else its place in the life.
    /// </summary>
    public void SetTextScale(float scale)
    {
        if (!float.IsFinite(scale) || scale <= 0f || scale == _textScale) return;
        _textScale = scale;
        var atEnd = _scrollRect is null || _scrollRect.VerticalNormalizedPosition <= 0.001f;
        var place = _scrollRect?.VerticalNormalizedPosition ?? 0f;
        MeasureAll();
        if (_scrollRect is not null) _scrollRect.VerticalNormalizedPosition = atEnd ? 0f : place;
        CullToView();
    }

    /// <summary>Every view back to the pool and every entry forgotten, the list at its top.</summary>
    public void ResetContent()
    {
        ReleaseViews();
        _shows.Clear();
        _culledCount = -1;
        _contentSizeHeight = _spacingTop + _spacingBottom;
        SetContentHeight();
        _scrollRect?.ScrollToTop();
    }

    protected override DialogueItem Product()
    {
        var template = _prefab ?? throw new InvalidOperationException($"the journal on {Node.Path} has no entry template");
        var item = Node.Instantiate(template, Content);
        var rect = item.Node;
        var top = new Vector2(0.5f, 0f); // the content's top: the canvas grows downwards
        rect.AnchorMin = top;
        rect.AnchorMax = top;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(_width, rect.SizeDelta.Y);
        rect.LocalScale = Vector3.One;
        rect.LocalRotationY = 0f;
        ViewsMade++;
        return item;
    }

    /// <summary>
    /// Moves the life on by one event, as a tap in the middle of the screen does; Space and Enter
    /// come here too. Nothing while no life is on screen, while auto-advance runs or an
    /// advertisement page is open. True when a step was asked of the life.
    /// </summary>
    public bool Advance()
    {
        if (!GameState.IsGaming || GameState.AutoRead || GameState.IsShowAd) return false;
        if (PlayerManager.InstanceOrNull?.Player is not { } player) return false;
        player.RunNext();
        return true;
    }

    /// <summary>
    /// Scrolls the journal by a distance in canvas units (negative: towards the first week), as
    /// far as its ends; the entries that come into view get their views at once.
    /// </summary>
    public void ScrollBy(float distance)
    {
        if (_scrollRect is null || !float.IsFinite(distance)) return;
        var view = ViewHeight;
        var hidden = _contentSizeHeight - view;
        if (hidden <= 0f) return;
        var target = Math.Clamp(_scrollRect.ScrollOffset + distance, 0f, hidden);
        _scrollRect.VerticalNormalizedPosition = 1f - target / hidden;
        CullToView();
    }

    /// <summary>The journal's view height in canvas units (what a page of scrolling moves).</summary>
    public float ViewHeight => _scrollRect is null ? 0f : (_scrollRect.Viewport ?? _scrollRect.Node).Size.Y;

    /// <summary>The first week at the top of the view.</summary>
    public void ScrollToFirst()
    {
        _scrollRect?.ScrollToTop();
        CullToView();
    }

    /// <summary>The newest entry at the bottom of the view.</summary>
    public void ScrollToNewest()
    {
        _scrollRect?.ScrollToBottom();
        CullToView();
    }

    /// <summary>Whether a point of the canvas lies between the attribute strip and the control bar, with nothing over the journal there.</summary>
    public bool InTapStrip(Vector2 canvasPoint)
    {
        if (!IsUncoveredAt(canvasPoint)) return false;
        // The strip and the bar bound the journal from above and below where they lie over it;
        // beside it (the side panel of a landscape window) the strip only takes its own taps.
        var above = float.NegativeInfinity;
        if (_playerInfoRect is { ActiveInHierarchy: true } info)
        {
            var r = info.GetWorldRect();
            if (r.Contains(canvasPoint)) return false;
            if (canvasPoint.X >= r.X && canvasPoint.X <= r.Right) above = r.Bottom;
        }

        var below = _nextButtonRect is { ActiveInHierarchy: true } bar ? bar.GetWorldRect().Y : float.PositiveInfinity;
        return canvasPoint.Y > above && canvasPoint.Y < below;
    }

    protected override void Update()
    {
        if (!ReferenceEquals(TextMeasurer.Current, _measuredWith))
        {
            Remeasure();
        }

        CullToView();
        if (!GameState.IsGaming) return;
        var input = Node.Scene?.Loop.Input;
        if (input is null || input.TouchCount == 0) return;
        var touch = input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began && InTapStrip(touch.Position))
        {
            Advance();
        }
    }

    /// <summary>
    /// Nothing lies over the journal at a point: no dialog, no settings, no advertisement card.
    /// A press on one of those is meant for it, not for the life beneath.
    /// </summary>
    public bool IsUncoveredAt(Vector2 canvasPoint)
    {
        var input = Node.Scene?.Loop.Input;
        var page = _page ??= Node.GetComponentInParent<UIBase>()?.Node ?? Node;
        return input?.Raycast(canvasPoint) is { } hit && (ReferenceEquals(hit.Node, page) || hit.Node.IsDescendantOf(page));
    }

    /// <summary>Nothing lies over the middle of the journal (the keys' way of asking what a tap there would reach).</summary>
    public bool IsUncovered => IsUncoveredAt(Node.GetWorldRect().Center);

    private Node? _page;

    // Entries [_firstOn, _endOn) have views; the rest lie well outside the view. The range was
    // last worked out at this scroll offset, view height and number of entries.
    private int _firstOn;
    private int _endOn;
    private float _culledOffset = float.NaN;
    private float _culledView;
    private int _culledCount = -1;

    // The entries were sized again since the views were bound.
    private bool _viewsStale;

    /// <summary>Entries now shown by a view (those in or near the view).</summary>
    public int ActiveCount => _endOn - _firstOn;

    /// <summary>
    /// Keeps views bound only to the entries in or near the view (half a view of slack above and
    /// below), so a long life costs the frame and the heap no more than a short one: entries far
    /// off screen have no view, and only the views at the edges of the range change entries.
    /// </summary>
    private void CullToView()
    {
        if (_scrollRect is null)
        {
            // Without a scroll view every entry keeps its view.
            if (_viewsStale) BindInPlace(0, _shows.Count);
            return;
        }

        if (_shows.Count == 0) return;
        var view = ViewHeight;
        var offset = _scrollRect.ScrollOffset;
        // Entries keep their places once written: the range only moves with the scroll, the view
        // or the count, and a journal at rest looks no further.
        if (offset == _culledOffset && view == _culledView && _shows.Count == _culledCount) return;
        _culledOffset = offset;
        _culledView = view;
        _culledCount = _shows.Count;
        var first = FirstEndingBelow(offset - view * 0.5f);
        var end = FirstStartingBelow(offset + view * 1.5f);
        if (end < first) end = first;
        if (_viewsStale) BindInPlace(first, end);
        if (first == _firstOn && end == _endOn) return;

        if (first >= _endOn || end <= _firstOn)
        {
            // No entry in common: every view moves.
            ReleaseViews();
            _firstOn = _endOn = first;
        }

        // Views of entries leaving the range go back first, so those entering reuse them.
        while (_endOn > end)
        {
            _endOn--;
            BackPool(_views[^1]);
            _views.RemoveAt(_views.Count - 1);
        }

        var leaving = Math.Max(0, Math.Min(first, _endOn) - _firstOn);
        for (var k = 0; k < leaving; k++) BackPool(_views[k]);
        _views.RemoveRange(0, leaving);
        _firstOn += leaving;
        if (_views.Count == 0) _firstOn = _endOn = first;

        // Entries entering above: each takes the content's first place, so the views stand in order.
        while (_firstOn > first)
        {
            _firstOn--;
            var above = TakeView();
            above.Node.SetSiblingIndex(0);
            _views.Insert(0, above);
            Show(above, _firstOn);
        }

        while (_endOn < end)
        {
            var below = TakeView();
            _views.Add(below);
            Show(below, _endOn);
            _endOn++;
        }
    }

    // Every entry was sized again: the views kept for entries in [first, end) show them at their new size and place.
    private void BindInPlace(int first, int end)
    {
        _viewsStale = false;
        for (var k = 0; k < _views.Count; k++)
        {
            var index = _firstOn + k;
            if (index >= first && index < end) Show(_views[k], index);
        }
    }

    private DialogueItem TakeView() => GetChild(Content);

    // Binds a view to an entry and puts it at the entry's place. A view bound again to the entry
    // it showed last measures nothing: its labels keep their lines while text, size and width hold.
    private void Show(DialogueItem view, int index, bool bind = true)
    {
        ref var entry = ref _shows.At(index);
        if (bind) view.Bind(entry.Week, entry.Event, entry.ShowsWeek, _textScale);

        view.Rect.AnchoredPosition = new Vector2(0f, entry.Centre);
        view.SetNewest(index == _shows.Count - 1, _newestInk, _olderInk);
    }

    // Every view back to the pool, newest first: each is then the last child of the holder it leaves.
    private void ReleaseViews()
    {
        _viewsStale = false;
        for (var i = _views.Count - 1; i >= 0; i--)
        {
            BackPool(_views[i]);
        }

        _views.Clear();
        _firstOn = _endOn = 0;
    }

    // The first entry whose bottom lies below y (content units from its top).
    private int FirstEndingBelow(float y)
    {
        int lo = 0, hi = _shows.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (_shows.At(mid).Bottom <= y) lo = mid + 1;
            else hi = mid;
        }

        return lo;
    }

    // The first entry whose top lies below y.
    private int FirstStartingBelow(float y)
    {
        int lo = 0, hi = _shows.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (_shows.At(mid).Top < y) lo = mid + 1;
            else hi = mid;
        }

        return lo;
    }

    private Node Content => _contentRect ?? _scrollRect?.Content ?? Node;

    private void SetContentHeight()
    {
        var content = Content;
        content.SizeDelta = content.SizeDelta with { Y = _contentSizeHeight };
    }
}
