using System.Numerics;

namespace Fusheng.Screens;

/// <summary>
/// The journal of a life: one entry per event met, newest at the bottom, on a scrolling list.
/// Entries come from its own pool and go back to it when a new life starts, so a player who lives
/// a hundred lives makes no more entries than the longest of them. A tap between the attribute
/// strip and the control bar moves the life on by one event.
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
    private readonly List<DialogueItem> _shows = [];

    /// <summary>The entries on display, oldest first.</summary>
    public IReadOnlyList<DialogueItem> Shows => _shows;

    /// <summary>The content's height so far.</summary>
    public float ContentHeight => _contentSizeHeight;

    protected override void Awake()
    {
        base.Awake();
        // Idle entries wait under a hidden holder, so nothing that walks the tree visits them.
        _ChildAnchor?.SetActive(false);
        _contentSizeHeight = _spacingTop + _spacingBottom;
    }

    /// <summary>Adds the entry of an event met; the list always scrolls to its bottom.</summary>
    public void OnShow(EffectEvent effectEvent) => AddNewOne(effectEvent, false);

    /// <summary>Adds the entry of an event at the player's current week; <paramref name="jumpToBottom"/> is not read, the list always follows the newest entry.</summary>
    public void AddNewOne(EffectEvent data, bool jumpToBottom) =>
        AddNewOne(PlayerManager.InstanceOrNull?.Player?.SurvivalTime ?? 0, data);

    /// <summary>Adds the entry of an event met in <paramref name="week"/>.</summary>
    public DialogueItem AddNewOne(int week, EffectEvent data)
    {
        // The new entry joins the entries switched on when they end just above it; otherwise it
        // waits on the shelf and the culling below decides.
        var on = _endOn == _shows.Count;
        var item = GetChild(on ? Content : Shelf);
        if (on) _endOn++;
        else item.Node.SetActive(false);

        // Two events of one week read under one label.
        item.SetTextScale(_textScale);
        _measuredWith ??= TextMeasurer.Current;
        item.UpdateShowData(week, data, showWeek: _shows.Count == 0 || _shows[^1].Week != week);
        UpdateContent(item);
        if (_shows.Count > 0) _shows[^1].SetNewest(false, _newestInk, _olderInk);
        item.SetNewest(true, _newestInk, _olderInk);
        _shows.Add(item);
        _scrollRect?.ScrollToBottom();
        CullToView();
        return item;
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
        _contentSizeHeight = _spacingTop + _spacingBottom;
        for (var i = 0; i < _shows.Count; i++)
        {
            _shows[i].Remeasure();
            Place(_shows[i], i == 0 ? null : _shows[i - 1]);
        }

        SetContentHeight();

        if (_scrollRect is not null)
        {
            if (atBottom) _scrollRect.ScrollToBottom();
            else _scrollRect.VerticalNormalizedPosition = 1f - share;
        }

        _culledCount = -1;
    }

    /// <summary>Places an entry under the last one and grows the content by it.</summary>
    public void UpdateContent(DialogueItem dialogueItem)
    {
        Place(dialogueItem, _shows.Count == 0 ? null : _shows[^1]);
        SetContentHeight();
    }

    private void Place(DialogueItem dialogueItem, DialogueItem? last)
    {
        var rect = dialogueItem.Rect;
        var height = dialogueItem.Height;
        if (last is null)
        {
            rect.AnchoredPosition = new Vector2(0f, _spacingTop + height / 2f);
            _contentSizeHeight += height;
        }
        else
        {
            rect.AnchoredPosition = last.Rect.AnchoredPosition + new Vector2(0f, last.Height / 2f + _spacingSize.Y + height / 2f);
            _contentSizeHeight += height + _spacingSize.Y;
        }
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
        _contentSizeHeight = _spacingTop + _spacingBottom;
        for (var i = 0; i < _shows.Count; i++)
        {
            var item = _shows[i];
            item.SetTextScale(scale);
            var height = item.Height;
            if (i == 0)
            {
                item.Rect.AnchoredPosition = new Vector2(0f, _spacingTop + height / 2f);
                _contentSizeHeight += height;
            }
            else
            {
                var last = _shows[i - 1];
                item.Rect.AnchoredPosition = last.Rect.AnchoredPosition + new Vector2(0f, last.Height / 2f + _spacingSize.Y + height / 2f);
                _contentSizeHeight += height + _spacingSize.Y;
            }
        }

        SetContentHeight();
        _culledCount = -1;
        if (_scrollRect is not null) _scrollRect.VerticalNormalizedPosition = atEnd ? 0f : place;
        CullToView();
    }

    /// <summary>Every entry back to the pool, the list at its top.</summary>
    public void ResetContent()
    {
        // Newest first: each is then the last child of the holder it leaves.
        for (var i = _shows.Count - 1; i >= 0; i--)
        {
            BackPool(_shows[i]);
        }

        _shows.Clear();
        _firstOn = _endOn = 0;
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
    /// far as its ends; the entries that come into view are switched on at once.
    /// </summary>
    public void ScrollBy(float distance)
    {
        if (_scrollRect is null || !float.IsFinite(distance)) return;
        var view = (_scrollRect.Viewport ?? _scrollRect.Node).Size.Y;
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

    // Entries [_firstOn, _endOn) are switched on; the rest lie well outside the view. The range
    // was last worked out at this scroll offset, view height and number of entries.
    private int _firstOn;
    private int _endOn;
    private float _culledOffset = float.NaN;
    private float _culledView;
    private int _culledCount = -1;

    /// <summary>Entries now switched on (those in or near the view).</summary>
    public int ActiveCount => _endOn - _firstOn;

    /// <summary>
    /// Keeps only the entries in or near the view switched on (half a view of slack above and
    /// below), so a long life costs the frame no more than a short one: entries far off screen are
    /// neither drawn nor visited. Only the entries at the edges of the range change.
    /// </summary>
    private void CullToView()
    {
        if (_scrollRect is null || _shows.Count == 0) return;
        var view = (_scrollRect.Viewport ?? _scrollRect.Node).Size.Y;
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
        if (first == _firstOn && end == _endOn) return;

        for (var i = _firstOn; i < _endOn; i++)
        {
            if (i < first || i >= end) SwitchOff(_shows[i]);
        }

        for (var i = first; i < end; i++)
        {
            if (i < _firstOn || i >= _endOn) SwitchOn(_shows[i]);
        }

        _firstOn = first;
        _endOn = end;
    }

    // An entry switched off leaves the content for the shelf: a hidden child of the content with
    // the content's own rectangle, so the entry keeps its place on the canvas while the content
    // itself holds only the few entries near the view. A long life then costs whatever walks the
    // tree (the renderer, raycasts, the layout) no more than a short one.
    private void SwitchOff(DialogueItem item)
    {
        item.Node.SetActive(false);
        item.Node.SetParent(Shelf);
    }

    private void SwitchOn(DialogueItem item)
    {
        item.Node.SetParent(Content);
        item.Node.SetActive(true);
    }

    private Node? _shelf;

    private Node Shelf
    {
        get
        {
            if (_shelf is { IsDestroyed: false }) return _shelf;
            _shelf = new Node("Shelf");
            _shelf.SetParent(Content, 0);
            _shelf.Stretch();
            _shelf.SetActive(false);
            return _shelf;
        }
    }

    private static float Top(DialogueItem item) => item.Rect.AnchoredPosition.Y - item.Height / 2f;

    // The first entry whose bottom lies below y (content units from its top).
    private int FirstEndingBelow(float y)
    {
        int lo = 0, hi = _shows.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (Top(_shows[mid]) + _shows[mid].Height <= y) lo = mid + 1;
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
            if (Top(_shows[mid]) < y) lo = mid + 1;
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
