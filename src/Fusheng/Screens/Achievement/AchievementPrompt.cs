using System.Numerics;

namespace Fusheng.Screens;

/// <summary>
/// The notice that announces newly unlocked achievements: it slides in from the canvas's right
/// edge, names the achievement, waits and fades out, 3 s in all; several unlocks are shown one
/// after the other in unlock order, and an unlock that comes while the notice is busy joins the
/// running queue. Those still waiting show as the edges of a stack behind the one in front, with
/// their count, so a queue takes one place on the screen.
/// <para>
/// Its place covers nothing the player reads: the room the page on top keeps for it
/// (<see cref="NoticePlace"/>), else the canvas's foot, else above the ad strips, else the head of
/// the canvas (each under the column the page marks for its tips, <see cref="TipColumn"/>, or centred), whichever overlaps no <see cref="ReadingArea"/> of the pages in sight and no ad
/// strip; where none is free, the one covering the least of them. When the pages change while it
/// shows, it glides to the new page's place. It lies on a layer clipped to the canvas, so no part
/// of it is ever drawn outside, and at rest it lies wholly inside.
/// </para>
/// Without a banner (a scene with no screens) it only keeps the queue.
/// </summary>
public sealed class AchievementPrompt : MonoSingle<AchievementPrompt>
{
    /// <summary>The notice's width on the canvas (narrower when the canvas is).</summary>
    public const float Width = 760f;

    /// <summary>The sheet's height.</summary>
    public const float SheetHeight = 96f;

    /// <summary>How far each waiting notice's edge shows above the one in front (two edges at most).</summary>
    public const float StackStep = 6f;

    /// <summary>The notice's rectangle: the sheet and the edges of the stack behind it.</summary>
    public const float Height = SheetHeight + 2f * StackStep;

    /// <summary>The paper left between the notice and the canvas's edge, or an ad strip.</summary>
    public const float Margin = 4f;

    /// <summary>What the stack's count says: "还有 {0}".</summary>
    public const string MoreFormat = "还有 {0}";

    public const float SlideSeconds = 0.5f;
    public const float StaySeconds = 1.5f;
    public const float FadeSeconds = 1f;

    /// <summary>About how long the notice takes to glide to a new place while it shows.</summary>
    public const float GlideSeconds = 0.08f;

    /// <summary>The label for the achievement's name; none: the prompt only queues.</summary>
    public Label? _actitle;

    /// <summary>Layout values: the part that slides in (sheet and stack), the stack's edges (nearest first) and its count.</summary>
    public Node? _slide;
    public Node[] _stack = [];
    public Label? _more;

    private readonly Queue<Achievement> _achievements = new();
    private readonly Dictionary<UIBase, ReadingArea[]> _areas = [];
    private readonly Dictionary<UIBase, NoticePlace[]> _places = [];
    private readonly Dictionary<UIBase, Node?> _columns = [];
    private readonly List<RectF> _obstacles = [];
    private readonly List<RectF> _reading = [];
    private int _topAreas;
    private Node? _rect;
    private AlphaGroup? _canvas;
    private bool _isShowing;
    private bool _placed;

    /// <summary>Achievements waiting to be shown.</summary>
    public int Pending => _achievements.Count;

    /// <summary>The queue is being shown.</summary>
    public bool IsShowing => _isShowing;

    /// <summary>The achievement on the notice now, if any.</summary>
    public Achievement? Current { get; private set; }

    /// <summary>The notice is sliding in (its sheet is still on its way from the canvas's right edge).</summary>
    public bool IsSliding { get; private set; }

    /// <summary>The notice is in, at rest in its place (shown, not sliding in, not gliding to a new place).</summary>
    public bool IsSettled => Current is not null && !IsSliding && _placed && _rect is { } r && Vector2.Distance(r.AnchoredPosition, AnchoredFor(PlaceNow())) < 0.5f;

    private bool HasBanner => _actitle is not null && _canvas is not null;

    protected override void Awake()
    {
        base.Awake();
        _rect = Node;
        _canvas = Node.GetComponent<AlphaGroup>();
        if (HasBanner) _canvas!.Alpha = 0f;
    }

    /// <summary>Queues every achievement of the list in order and starts the notice if it is idle (the list itself is reused by the caller).</summary>
    public void ShowAchievement(List<Achievement> newUnlockAchi)
    {
        ArgumentNullException.ThrowIfNull(newUnlockAchi);
        foreach (var achievement in newUnlockAchi) _achievements.Enqueue(achievement);
        ShowStack();
        if (!_isShowing && HasBanner && IsAlive)
        {
            ShowQueue().Forget("the achievement prompt");
        }
    }

    /// <summary>The next achievement to show, if any (for a scene without a banner).</summary>
    public bool TryDequeue(out Achievement achievement) => _achievements.TryDequeue(out achievement!);

    /// <summary>Hands the list to the prompt of the running scene; headless lives have none.</summary>
    public static void ShowIfPresent(List<Achievement> newUnlockAchi) => InstanceOrNull?.ShowAchievement(newUnlockAchi);

    /// <summary>
    /// The rectangle (canvas units) the notice takes for the pages showing now: the first of the
    /// top page's places, the foot, above the ad strips and the head that covers nothing read and
    /// no ad strip; failing that, the one that covers the least that is read.
    /// </summary>
    public RectF PlaceNow()
    {
        var area = (_rect?.Parent ?? Node).GetWorldRect();
        var width = MathF.Min(Width, area.Width - 2f * Margin);
        var height = MathF.Min(Height, area.Height - 2f * Margin);
        CollectObstacles();

        var best = default(RectF);
        var bestCost = float.MaxValue;
        var stack = PageStack.InstanceOrNull;
        if (stack?.Top is { } top)
        {
            foreach (var place in PlacesOf(top))
            {
                if (!place.Node.ActiveInHierarchy) continue;
                var r = place.Node.GetWorldRect();
                if (Consider(Inside(new RectF(r.Center.X - width / 2f, r.Center.Y - height / 2f, width, height), area))) return best;
            }
        }

        // Under the column the top page marks for its tips (the journal's, off centre beside its
        // side panel), else centred.
        var centre = stack?.Top is { } page && ColumnOf(page) is { ActiveInHierarchy: true } column ? column.GetWorldRect().Center.X : area.Center.X;
        var x = Math.Clamp(centre - width / 2f, area.X + Margin, MathF.Max(area.X + Margin, area.Right - Margin - width));
        if (Consider(new RectF(x, area.Bottom - Margin - height, width, height))) return best;
        var stripTop = float.MaxValue;
        _strips.Clear();
        AddAdStrips(_strips);
        foreach (var strip in _strips) stripTop = MathF.Min(stripTop, strip.Y);
        if (stripTop < float.MaxValue && Consider(Inside(new RectF(x, stripTop - Margin - height, width, height), area))) return best;
        Consider(new RectF(x, area.Y + Margin, width, height));
        return best;

        bool Consider(RectF r)
        {
            var blocked = 0f;
            foreach (var o in _obstacles) blocked += Area(r.Intersect(o));
            if (blocked <= 0f)
            {
                best = r;
                return true;
            }

            // Nothing free: over chrome rather than text, over a dimmed page rather than the one
            // on top (its focus), and over an ad last of all.
            var cost = 0f;
            var read = 0f;
            for (var i = 0; i < _reading.Count; i++)
            {
                var a = Area(r.Intersect(_reading[i]));
                read += a;
                cost += i < _topAreas ? 8f * a : a;
            }

            cost += 16f * (blocked - read);
            if (cost < bestCost)
            {
                bestCost = cost;
                best = r;
            }

            return false;
        }
    }

    /// <summary>
    /// The rectangles of the reading areas of the pages in sight, from the top page down to the
    /// first full page that is wholly shown (what lies beneath it is hidden by its paper).
    /// </summary>
    public IEnumerable<RectF> ReadingInSight()
    {
        CollectObstacles();
        return _reading.ToArray();
    }

    private void CollectObstacles()
    {
        _obstacles.Clear();
        _reading.Clear();
        _topAreas = -1;
        if (PageStack.InstanceOrNull is { } stack)
        {
            var pages = stack.Node.Children;
            for (var i = pages.Count - 1; i >= 0; i--)
            {
                if (pages[i].GetComponent<UIBase>() is not { IsShowing: true } page || !page.Node.ActiveInHierarchy) continue;
                foreach (var area in AreasOf(page))
                {
                    if (area.Node.ActiveInHierarchy) _reading.Add(area.Node.GetWorldRect());
                }

                if (_topAreas < 0) _topAreas = _reading.Count;

                if (!page.IsScale && page.CanvasGroup.Alpha >= 1f) break;
            }
        }

        if (_topAreas < 0) _topAreas = _reading.Count;
        _obstacles.AddRange(_reading);
        AddAdStrips(_obstacles);
    }

    // Scratch lists: a notice is placed again every frame it shows.
    private readonly List<RectF> _strips = [];
    private readonly List<Node> _banners = [];

    // The desktop stand-in's ad strips: a notice never lies over an advertisement.
    private void AddAdStrips(List<RectF> into)
    {
        if (CSJSdkManager.InstanceOrNull?.Network is not DesktopAdNetwork network) return;
        _banners.Clear();
        network.AddBannerNodes(_banners);
        foreach (var root in _banners)
        {
            if (root.Find("Strip") is { ActiveInHierarchy: true } strip) into.Add(strip.GetWorldRect());
        }
    }

    private ReadingArea[] AreasOf(UIBase page)
    {
        if (!_areas.TryGetValue(page, out var areas)) _areas[page] = areas = page.Node.GetComponentsInChildren<ReadingArea>(includeInactive: true).ToArray();
        return areas;
    }

    private Node? ColumnOf(UIBase page)
    {
        if (!_columns.TryGetValue(page, out var column)) _columns[page] = column = page.Node.GetComponentInChildren<TipColumn>(includeInactive: true)?.Node;
        return column;
    }

    private NoticePlace[] PlacesOf(UIBase page)
    {
        if (!_places.TryGetValue(page, out var places)) _places[page] = places = page.Node.GetComponentsInChildren<NoticePlace>(includeInactive: true).ToArray();
        return places;
    }

    private static RectF Inside(RectF r, RectF area)
    {
        var x = Math.Clamp(r.X, area.X + Margin, MathF.Max(area.X + Margin, area.Right - Margin - r.Width));
        var y = Math.Clamp(r.Y, area.Y + Margin, MathF.Max(area.Y + Margin, area.Bottom - Margin - r.Height));
        return r with { X = x, Y = y };
    }

    private static float Area(RectF r) => r.Width * r.Height;

    protected override void Update()
    {
        // The pages may change while it shows: it glides to the new page's place.
        if (Current is null || !HasBanner) return;
        var rect = _rect!;
        var target = AnchoredFor(PlaceNow());
        if (!_placed)
        {
            Put(target);
            return;
        }

        var at = rect.AnchoredPosition;
        if (Vector2.Distance(target, at) < 0.5f) return;
        var step = Math.Clamp(Time.DeltaTime / GlideSeconds, 0f, 1f);
        rect.AnchoredPosition = Vector2.Distance(target, at) < 2f ? target : at + (target - at) * step;
    }

    private void Put(Vector2 anchored)
    {
        var rect = _rect!;
        rect.SizeDelta = new Vector2(MathF.Min(Width, (rect.Parent ?? rect).GetWorldRect().Width - 2f * Margin), rect.SizeDelta.Y);
        rect.AnchoredPosition = anchored;
        _placed = true;
    }

    // The anchored position (from the parent's centre) of a rectangle given in canvas units.
    private Vector2 AnchoredFor(RectF r)
    {
        var parent = (_rect!.Parent ?? _rect).GetWorldRect();
        return r.Center - parent.Center;
    }

    private void ShowStack()
    {
        var waiting = _achievements.Count;
        for (var i = 0; i < _stack.Length; i++) _stack[i].SetActive(i < waiting);
        if (_more is not null)
        {
            _more.Node.SetActive(waiting > 0);
            if (waiting > 0) _more.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, MoreFormat, waiting);
        }
    }

    private async Task ShowQueue()
    {
        _isShowing = true;
        try
        {
            while (_achievements.TryDequeue(out var achievement))
            {
                await ShowItem(achievement);
            }
        }
        finally
        {
            _isShowing = false;
            Current = null;
            IsSliding = false;
            _placed = false;
            ShowStack();
        }
    }

    private async Task ShowItem(Achievement achievement)
    {
        Current = achievement;
        ShowStack();
        _actitle!.Text = achievement.Name;
        var rect = _rect!;
        Put(AnchoredFor(PlaceNow()));
        _canvas!.Alpha = 1f;
        // The sheet starts just past the canvas's right edge and slides into its place.
        var slide = _slide ?? rect;
        var offset = (rect.Parent ?? rect).GetWorldRect().Right - rect.GetWorldRect().X;
        var home = ReferenceEquals(slide, rect) ? rect.AnchoredPosition.X : 0f;
        slide.AnchoredPosition = slide.AnchoredPosition with { X = home + offset };
        IsSliding = true;
        var sequence = Tween.Sequence()
            .Append(slide.DoAnchorPosX(home, SlideSeconds).SetEase(Ease.OutCubic))
            .AppendCallback(() => IsSliding = false)
            .AppendInterval(StaySeconds)
            .Append(_canvas.DoFade(0f, FadeSeconds));
        await sequence;
        IsSliding = false;
    }
}
