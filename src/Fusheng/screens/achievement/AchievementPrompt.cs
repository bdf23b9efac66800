using System.Numerics;

namespace Fusheng.Screens;

/// <summary>
/// The banner that announces newly unlocked achievements: it slides in from the right edge, names
/// the achievement, waits and fades out, 3 s in all; several unlocks are shown one after the other
/// in unlock order, and an unlock that comes while the banner is busy joins the running queue.
/// Without a banner (a scene with no screens) it only keeps the queue.
/// </summary>
public sealed class AchievementPrompt : MonoSingle<AchievementPrompt>
{
    /// <summary>Where the banner rests, off the right edge (anchored to the canvas's centre, y downwards).</summary>
    public static readonly Vector3 RestingPosition = new(960f, -871f, 0f);

    /// <summary>Where it shows, its right edge on the canvas's.</summary>
    public static readonly Vector3 ShownPosition = new(120f, -871f, 0f);

    /// <summary>The banner's height on the canvas.</summary>
    public const float Height = 150f;

    /// <summary>The space left between the banner and what it keeps clear of.</summary>
    public const float ClearGap = 24f;

    public const float SlideSeconds = 0.5f;
    public const float StaySeconds = 1.5f;
    public const float FadeSeconds = 1f;

    /// <summary>The label for the achievement's name; none: the prompt only queues.</summary>
    public Label? _actitle;

    private readonly Queue<Achievement> _achievements = new();
    private readonly List<(UIBase Page, Node Node)> _keepClear = [];
    private Node? _rect;
    private AlphaGroup? _canvas;
    private Vector3 _defaultPos;
    private Vector3 _showPos;
    private bool _isShowing;

    /// <summary>Achievements waiting to be shown.</summary>
    public int Pending => _achievements.Count;

    /// <summary>The queue is being shown.</summary>
    public bool IsShowing => _isShowing;

    /// <summary>The achievement on the banner now, if any.</summary>
    public Achievement? Current { get; private set; }

    private bool HasBanner => _actitle is not null && _canvas is not null;

    protected override void Awake()
    {
        base.Awake();
        _rect = Node;
        _canvas = Node.GetComponent<AlphaGroup>();
        _defaultPos = RestingPosition;
        _showPos = ShownPosition;
        if (HasBanner)
        {
            _rect.AnchoredPosition = new Vector2(_defaultPos.X, _defaultPos.Y);
            _canvas!.Alpha = 0f;
        }
    }

    /// <summary>Queues every achievement of the list in order and starts the banner if it is idle (the list itself is reused by the caller).</summary>
    public void ShowAchievement(List<Achievement> newUnlockAchi)
    {
        ArgumentNullException.ThrowIfNull(newUnlockAchi);
        foreach (var achievement in newUnlockAchi) _achievements.Enqueue(achievement);
        if (!_isShowing && HasBanner && IsAlive)
        {
            ShowQueue().Forget("the achievement prompt");
        }
    }

    /// <summary>
    /// Keeps the banner off <paramref name="node"/> while <paramref name="page"/> shows: a banner that
    /// would cover it comes down to just below it instead (the journal's attribute strip, the
    /// points left to spread), so the numbers being read stay in sight. Nodes of one page are
    /// registered from the top down, so the banner passes each in turn.
    /// </summary>
    public void KeepClearOf(UIBase page, Node node)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(node);
        _keepClear.Add((page, node));
    }

    /// <summary>The banner's height from the canvas's centre (its anchored y) for the pages showing now.</summary>
    public float ShownY()
    {
        var top = _showPos.Y + Canvas.ReferenceSize.Y / 2f - Height / 2f;
        foreach (var (page, node) in _keepClear)
        {
            if (!page.IsAlive || !page.IsShowing || node.IsDestroyed || !node.ActiveInHierarchy) continue;
            var r = node.GetWorldRect();
            if (r.Y < top + Height && r.Bottom > top) top = r.Bottom + ClearGap;
        }

        return top + Height / 2f - Canvas.ReferenceSize.Y / 2f;
    }

    protected override void Update()
    {
        // A page that keeps clear of the banner may open while it shows: it glides to its new place.
        if (Current is null || !HasBanner) return;
        var rect = _rect!;
        var y = rect.AnchoredPosition.Y;
        var target = ShownY();
        if (MathF.Abs(target - y) < 0.5f) return;
        var step = Math.Clamp(Time.DeltaTime / GlideSeconds, 0f, 1f);
        rect.AnchoredPosition = rect.AnchoredPosition with { Y = MathF.Abs(target - y) < 2f ? target : y + (target - y) * step };
    }

    /// <summary>About how long the banner takes to move to a new place while it shows.</summary>
    public const float GlideSeconds = 0.08f;

    /// <summary>The next achievement to show, if any (for a scene without a banner).</summary>
    public bool TryDequeue(out Achievement achievement) => _achievements.TryDequeue(out achievement!);

    /// <summary>Hands the list to the prompt of the running scene; headless lives have none.</summary>
    public static void ShowIfPresent(List<Achievement> newUnlockAchi) => InstanceOrNull?.ShowAchievement(newUnlockAchi);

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
        }
    }

    private async Task ShowItem(Achievement achievement)
    {
        Current = achievement;
        _actitle!.Text = achievement.Name;
        _canvas!.Alpha = 1f;
        var rect = _rect!;
        rect.AnchoredPosition = new Vector2(_defaultPos.X, ShownY());
        var sequence = Tween.Sequence()
            .Append(rect.DoAnchorPosX(_showPos.X, SlideSeconds).SetEase(Ease.OutCubic))
            .AppendInterval(StaySeconds)
            .Append(_canvas.DoFade(0f, FadeSeconds));
        await sequence;
        rect.AnchoredPosition = new Vector2(_defaultPos.X, _defaultPos.Y);
    }
}
