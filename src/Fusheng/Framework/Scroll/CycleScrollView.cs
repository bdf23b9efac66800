using System.Numerics;

namespace Fusheng.Framework;

/// <summary>
/// A vertical list for long data: only the rows that cover the visible area exist; a row that
/// scrolls out of view goes back to an idle stack and comes back as the row scrolling into view
/// at the other end, filled from the data. A concrete list names its row class and supplies the
/// handler that maps the rows' reports to the four moves (<see cref="CycleViewEvents{UI, D}"/>
/// is the usual one).
/// </summary>
/// <remarks>
/// Layout: a <see cref="ScrollView"/> whose viewport is <see cref="_scrollViewRect"/> and whose
/// content is <see cref="_contentRect"/>, the content anchored to the top of the viewport with
/// its pivot at its top; rows hang from the content's top centre, top to bottom.
/// </remarks>
public abstract class CycleScrollView<UI, D> : Component, IListLayout
    where UI : ScrollViewItem<D>
{
    public ScrollView? _scrollView;
    public Node? _scrollViewRect;
    public Node? _contentRect;
    public AlphaGroup? _canvasGroup;

    /// <summary>Kept for the layout; no behaviour.</summary>
    public float _moveButtomSpeed;

    /// <summary>The row template.</summary>
    public UI? _prefab;

    /// <summary>The width given to every row.</summary>
    public float _width = 1000f;

    public float _spacingTop;
    public float _spacingBottom;

    /// <summary>Its y is the gap between rows.</summary>
    public Vector2 _spacingSize;

    protected List<D> _showDatas = [];
    protected float _contentSizeHeight;
    private float _scrolledHeight;

    // The links of rows that went idle, reused so that scrolling allocates nothing.
    private readonly Stack<LinkedListNode<UI>> _freeLinks = new();
    protected Stack<UI> _uis = new();
    protected LinkedList<UI> _uiLink = new();
    protected ICycleViewEvent<D>? _cycleViewEvent;
    protected Vector2[] _scrollViewCorners = new Vector2[4];

    /// <summary>The arrow keys, Page Up/Down, Home and End scroll the list while it takes input.</summary>
    public bool _keyboardScroll = true;

    /// <summary>No behaviour in the base.</summary>
    public bool IsAdding { get; protected set; }

    /// <summary>The rows on screen, top to bottom.</summary>
    public IReadOnlyCollection<UI> Rows => _uiLink;

    /// <summary>Idle rows waiting to be reused.</summary>
    public int IdleRows => _uis.Count;

    /// <summary>The list's own copy of the data.</summary>
    public IReadOnlyList<D> Data => _showDatas;

    /// <summary>The height of the rows placed so far with the spacing around them.</summary>
    public float ContentHeight => _contentSizeHeight;

    /// <summary>The height of the scrolled rectangle: the placed rows, and one row more while data follows.</summary>
    public float ScrolledHeight => _scrolledHeight;

    public ScrollView? ScrollView => _scrollView;

    void IListLayout.Attach(ScrollView view)
    {
        _scrollView = view;
        _scrollViewRect = view.Viewport ?? view.Node;
        _contentRect = view.Content;
    }

    protected override void Awake()
    {
        _cycleViewEvent = InitCycleEvent();
        _uis = new Stack<UI>();
        _uiLink = new LinkedList<UI>();
        Init();
        _scrollView?.OnValueChanged.AddListener(OnScroll);
        _scrollViewCorners = new Vector2[4];
        _showDatas = [];
        SetCanvasGroup(true);
        TakeViewCorners();
    }

    /// <summary>The handler the rows report to.</summary>
    protected abstract ICycleViewEvent<D> InitCycleEvent();

    protected override void Update()
    {
        if (!_keyboardScroll || _scrollView is null || _uiLink.Count == 0 || GameLoop.Current is not { } loop)
        {
            return;
        }

        var input = loop.Input;
        var step = _uiLink.First!.Value.Rect.Size.Y + _spacingSize.Y;
        var page = MathF.Max(step, ViewRect.Size.Y - step);
        var delta = input.GetKeyDown(Key.Down) ? step
            : input.GetKeyDown(Key.Up) ? -step
            : input.GetKeyDown(Key.PageDown) ? page
            : input.GetKeyDown(Key.PageUp) ? -page
            : input.GetKeyDown(Key.PadRightShoulder) ? page // a pad's shoulders turn a page
            : input.GetKeyDown(Key.PadLeftShoulder) ? -page
            : 0f;
        var home = input.GetKeyDown(Key.Home);
        var end = input.GetKeyDown(Key.End);
        if ((delta == 0f && !home && !end) || !AlphaGroup.IsInteractable(Node))
        {
            return;
        }

        if (home)
        {
            _scrollView.ScrollToTop();
        }
        else if (end)
        {
            ScrollToEnd();
        }
        else
        {
            ScrollBy(delta);
        }
    }

    /// <summary>
    /// Moves the view down the list by a distance (negative: up). Rows are placed on the way, so
    /// a distance beyond the rows placed so far is covered in steps.
    /// </summary>
    public void ScrollBy(float distance)
    {
        if (_scrollView is null || _contentRect is null || !float.IsFinite(distance))
        {
            return;
        }

        // Covered in steps while rows are placed on the way; the position goes through the
        // normalised value, so the steps end when less than half a unit is left or nothing moves.
        var remaining = distance;
        for (var i = 0; i <= _showDatas.Count + 1 && MathF.Abs(remaining) >= 0.5f; i++)
        {
            var hidden = _contentRect.Size.Y - ViewRect.Size.Y;
            if (hidden <= 0f)
            {
                return;
            }

            var offset = _scrollView.ScrollOffset;
            var target = Math.Clamp(offset + remaining, 0f, hidden);

            // The view reports a new normalised position, which may read the same as the last
            // one after the content grew; the rows are checked here either way.
            _scrollView.VerticalNormalizedPosition = 1f - target / hidden;
            OnScroll(default);
            var moved = _scrollView.ScrollOffset - offset;
            if (MathF.Abs(moved) < 0.5f)
            {
                return;
            }

            remaining -= moved;
        }
    }

    /// <summary>Scrolls to the last data item, placing the rows on the way as a long scroll would.</summary>
    public void ScrollToEnd()
    {
        if (_scrollView is null)
        {
            return;
        }

        for (var i = 0; i <= _showDatas.Count && _uiLink.Count > 0 && _uiLink.Last!.Value.Index < _showDatas.Count - 1; i++)
        {
            _scrollView.ScrollToBottom();
            OnScroll(default);
        }

        _scrollView.ScrollToBottom();
    }

    protected virtual void Init()
    {
        _contentSizeHeight = _spacingTop + _spacingBottom;
        _scrolledHeight = _contentSizeHeight;
        SetContentHeight(_contentSizeHeight);
        _scrollView ??= Node.GetComponent<ScrollView>();
    }

    /// <summary>
    /// Each move of the list: the first and the last row check their edges. The checks repeat
    /// until the rows cover the view again, so a jump of many rows in one frame (a fling, a
    /// dragged scroll bar, a jump to the end) leaves no gap.
    /// </summary>
    protected virtual void OnScroll(Vector2 scrollPos)
    {
        if (_uiLink.Count == 0)
        {
            return;
        }

        // The view is measured at each move: a page growing in or the window changing moves it.
        TakeViewCorners();
        var limit = 2 * (_showDatas.Count + _uiLink.Count) + 2;
        for (var i = 0; i < limit && _uiLink.Count > 0; i++)
        {
            var first = _uiLink.First!.Value;
            var last = _uiLink.Last!.Value;
            var count = _uiLink.Count;
            first.ListenerCorners(_scrollViewCorners, true, _showDatas.Count);
            if (_uiLink.Count > 0)
            {
                _uiLink.Last!.Value.ListenerCorners(_scrollViewCorners, false, _showDatas.Count);
            }

            if (_uiLink.Count == count && _uiLink.Count > 0
                && ReferenceEquals(_uiLink.First!.Value, first) && ReferenceEquals(_uiLink.Last!.Value, last))
            {
                return;
            }
        }
    }

    /// <summary>Shows a data list from the top: only the rows that fill the view are made.</summary>
    public void OnStartShow(IEnumerable<D> datas)
    {
        ArgumentNullException.ThrowIfNull(datas);
        _showDatas = [.. datas];
        TakeViewCorners();
        var viewHeight = ViewRect.Size.Y;
        for (var i = 0; i < _showDatas.Count; i++)
        {
            OnAddToLast();
            if (_contentSizeHeight >= viewHeight)
            {
                break;
            }
        }
    }

    /// <summary>Empties the list: every row goes idle and the view is back at the top.</summary>
    public void ResetContent()
    {
        _showDatas.Clear();
        foreach (var ui in _uiLink)
        {
            BackToPool(ui);
        }

        while (_uiLink.First is { } node)
        {
            _uiLink.Remove(node);
            _freeLinks.Push(node);
        }
        SetContentHeight(0f);
        if (_scrollView is not null)
        {
            _scrollView.VerticalNormalizedPosition = 1f;
        }

        _contentSizeHeight = _spacingTop + _spacingBottom;
        _scrolledHeight = 0f;
    }

    /// <summary>The list's alpha group takes input (true) or lets it through (false).</summary>
    public void SetCanvasGroup(bool canUse)
    {
        if (_canvasGroup is null)
        {
            return;
        }

        _canvasGroup.Interactable = canUse;
        _canvasGroup.BlocksRaycasts = canUse;
    }

    /// <summary>Places a row after the others without entering it in the list (for subclasses).</summary>
    protected void Add(UI ui, D data)
    {
        ArgumentNullException.ThrowIfNull(ui);
        var h = ui.Rect.Size.Y;
        if (_uiLink.Count > 0)
        {
            var last = _uiLink.Last!.Value;
            ui.UpdateShowData(_showDatas.Count + 1, data);
            ui.Rect.AnchoredPosition = last.Rect.AnchoredPosition + new Vector2(0f, last.Rect.Size.Y * 0.5f + _spacingSize.Y + h * 0.5f);
            _contentSizeHeight += h + _spacingSize.Y;
        }
        else
        {
            ui.UpdateShowData(0, data);
            ui.Rect.AnchoredPosition = new Vector2(0f, _spacingTop + h * 0.5f);
            _contentSizeHeight += h;
        }
    }

    /// <summary>Puts a row before the first one, with the data before the first row's.</summary>
    public void OnAddOnToTop(UI anchor)
    {
        ArgumentNullException.ThrowIfNull(anchor);
        var ui = GetOneUI();
        ui.Node.SetAsFirstSibling();
        var i = _uiLink.First!.Value.Index;
        ui.UpdateShowData(i - 1, _showDatas[i - 1]);
        var h = ui.Rect.Size.Y;
        ui.Rect.AnchoredPosition = anchor.Rect.AnchoredPosition - new Vector2(0f, anchor.Rect.Size.Y * 0.5f + _spacingSize.Y + h * 0.5f);
        ui.Node.SetActive(true);
        _uiLink.AddFirst(Link(ui));
    }

    /// <summary>Appends the row that follows the last one; the content grows to hold it.</summary>
    public void OnAddToLast()
    {
        var ui = GetOneUI();
        ui.Node.SetAsLastSibling();
        float top;
        if (_uiLink.Count > 0)
        {
            var last = _uiLink.Last!.Value;
            var index = last.Index + 1;
            ui.UpdateShowData(index, _showDatas[index]);
            top = last.Rect.AnchoredPosition.Y + last.Rect.Size.Y * 0.5f + _spacingSize.Y;
        }
        else
        {
            ui.UpdateShowData(0, _showDatas[0]);
            top = _spacingTop;
        }

        var h = ui.Rect.Size.Y;
        ui.Rect.AnchoredPosition = new Vector2(0f, top + h * 0.5f);

        var f = MathF.Abs(ui.Rect.AnchoredPosition.Y) + _spacingBottom + h * 0.5f;
        if (_contentSizeHeight <= f)
        {
            _contentSizeHeight = f;
        }

        // While data follows, the scrolled rectangle reaches one row further than the rows placed:
        // the wheel and a drag then run on smoothly into the next row instead of stopping at the
        // edge of the placed ones (and with no space below the last row, never asking for more).
        var ahead = ui.Index < _showDatas.Count - 1 ? h + _spacingSize.Y : 0f;
        _scrolledHeight = MathF.Max(_scrolledHeight, _contentSizeHeight + ahead);
        SetContentHeight(_scrolledHeight);

        _uiLink.AddLast(Link(ui));
    }

    /// <summary>The view reaches higher than the gap above this row: a row placed before it would show.</summary>
    public bool ViewReachesAbove(ScrollViewItem<D> first)
    {
        ArgumentNullException.ThrowIfNull(first);
        return first.Rect.GetWorldRect().Y - _spacingSize.Y * CanvasScale > _scrollViewCorners[1].Y;
    }

    /// <summary>The view reaches lower than the gap below this row: a row placed after it would show.</summary>
    public bool ViewReachesBelow(ScrollViewItem<D> last)
    {
        ArgumentNullException.ThrowIfNull(last);
        return last.Rect.GetWorldRect().Bottom + _spacingSize.Y * CanvasScale < _scrollViewCorners[0].Y;
    }

    // Canvas units per unit of the content (a page scaling in shrinks it).
    private float CanvasScale => _contentRect is { } c ? MathF.Abs(c.WorldMatrix.M22) : 1f;

    // The last row on screen always stays: from it the list fills the view again when it comes back.
    public virtual void RemoveFirst(UI anchor) => Unlink(_uiLink.First, anchor);

    public virtual void RemoveLast(UI anchor) => Unlink(_uiLink.Last, anchor);

    private void Unlink(LinkedListNode<UI>? link, UI anchor)
    {
        if (_uiLink.Count <= 1)
        {
            return;
        }

        _uiLink.Remove(link!);
        _freeLinks.Push(link!);
        BackToPool(anchor);
    }

    protected virtual void BackToPool(UI anchor)
    {
        anchor.Node.SetActive(false);
        _uis.Push(anchor);
    }

    /// <summary>An idle row, or a new one made from the template inside the content.</summary>
    protected UI GetOneUI()
    {
        if (_uis.Count > 0)
        {
            var idle = _uis.Pop();
            idle.Node.SetActive(true);
            return idle;
        }

        var template = _prefab ?? throw new InvalidOperationException($"The list on {Node.Path} has no row template.");
        var content = Content;
        var ui = Node.Instantiate(template, content);
        var rect = ui.Rect;
        var topCentre = new Vector2(0.5f, 0f);
        rect.AnchorMin = topCentre;
        rect.AnchorMax = topCentre;
        rect.SizeDelta = rect.SizeDelta with { X = _width };
        rect.AnchoredPosition = Vector2.Zero;
        rect.LocalScale = Vector3.One;
        rect.LocalRotationY = 0f;
        ui.CycleEvent = _cycleViewEvent;
        return ui;
    }

    private LinkedListNode<UI> Link(UI ui)
    {
        if (_freeLinks.TryPop(out var link))
        {
            link.Value = ui;
            return link;
        }

        return new LinkedListNode<UI>(ui);
    }

    private Node Content => _contentRect ?? throw new InvalidOperationException($"The list on {Node.Path} has no content rectangle.");

    private Node ViewRect => _scrollViewRect ?? _scrollView?.Viewport ?? Node;

    private void TakeViewCorners() => ScrollViewItem<D>.GetCorners(ViewRect, _scrollViewCorners);

    private void SetContentHeight(float height)
    {
        if (_contentRect is { } content)
        {
            content.SizeDelta = content.SizeDelta with { Y = height - (content.AnchorMax.Y - content.AnchorMin.Y) * (content.Parent?.Size.Y ?? 0f) };
        }
    }
}

/// <summary>
/// The usual handler of a list: each report becomes the move it asks for, except that a row is
/// added only once the view reaches past the gap before it. Without that, a view whose edge rests
/// in the gap between two rows would add the next row and take it away again at every move.
/// </summary>
public sealed class CycleViewEvents<UI, D>(CycleScrollView<UI, D> list) : ICycleViewEvent<D>
    where UI : ScrollViewItem<D>
{
    public void OnAddHead(ScrollViewItem<D> currFirst)
    {
        if (list.ViewReachesAbove(currFirst))
        {
            list.OnAddOnToTop((UI)currFirst);
        }
    }

    public void OnAddLast(ScrollViewItem<D> currLast)
    {
        if (list.ViewReachesBelow(currLast))
        {
            list.OnAddToLast();
        }
    }

    public void OnRemoveHead(ScrollViewItem<D> head) => list.RemoveFirst((UI)head);

    public void OnRemoveLast(ScrollViewItem<D> last) => list.RemoveLast((UI)last);
}
