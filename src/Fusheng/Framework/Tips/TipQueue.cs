using System.Numerics;

namespace Fusheng.Framework;

/// <summary>
/// Serves slider and breathe tips from pools of their templates. Screens raise a tip through the
/// static hooks: <c>TipQueue.ShowTipAction("属性未分配完")</c>; a burst of messages makes as many
/// tips as it needs, each coming to rest one tip height above the next, and a tip never rises
/// through the one before it (it starts a tip height below the lowest one showing). A slider tip
/// belongs to the page that was on top when it was shown and speaks of it: it is drawn on that
/// page's own tip layer (<see cref="PageTips"/>), so a dialog opened over the page later covers
/// it, and once another page comes over that page, or the page leaves, it fades out at once
/// instead of lying over the next page's controls. A tip raised while a page over the owner is
/// already leaving (a reward granted as a dialog closes) is that page's parting word: it is drawn
/// over every page, read in full, until the leaving page has gone, and then joins its owner.
/// </summary>
public sealed class TipQueue : Component
{
    /// <summary>Template of slider tips (its tip has the kind UpSlider; a layout value).</summary>
    public Node? _upSliderPrefab;

    /// <summary>Template of breathe tips (its tip has the kind Breathe; a layout value).</summary>
    public Node? _breathePrefab;

    /// <summary>The area tips are placed in (a layout value).</summary>
    public Node? _bgRect;

    private readonly Dictionary<TipType, Stack<TipItem>> _tips = new()
    {
        [TipType.Breathe] = new Stack<TipItem>(),
        [TipType.UpSlider] = new Stack<TipItem>(),
    };

    private readonly List<TipSlider> _sliders = [];
    private Action<int> AddNewTip = static _ => { };
    private Action<TipItem> _backPool = static _ => { };
    private int _showCount;

    /// <summary>Shows a slider tip with the text; does nothing while no queue is in the scene.</summary>
    public static Action<string> ShowTipAction { get => S.ShowTipAction; set => S.ShowTipAction = value; }

    /// <summary>Shows a breathe tip with the text and returns it; the caller ends it with <see cref="TipItem.Stop"/>. Empty while no queue is in the scene.</summary>
    public static Func<string, TipBreathe>? ShowBreatheTipAction { get => S.ShowBreatheTipAction; set => S.ShowBreatheTipAction = value; }

    /// <summary>Slider tips shown so far (the show number of the next one).</summary>
    public int ShowCount => _showCount;

    /// <summary>Idle tips of a kind.</summary>
    public int IdleCount(TipType type) => _tips[type].Count;

    protected override void Awake()
    {
        _backPool += BackPool;
        ShowTipAction += ShowSliderTip;
        ShowBreatheTipAction += ShowBreathe;
    }

    protected override void Update()
    {
        foreach (var tip in _sliders)
        {
            if (tip.IsRetiring || !tip.Node.ActiveSelf)
            {
                continue;
            }

            // A parting word joins the page beneath once the page that was leaving has gone.
            if (tip.Leaving is { } leaving && !leaving.IsHiding)
            {
                tip.Leaving = PageTips.LeavingOver(tip.Owner);
                if (tip.Leaving is not null) continue;
                tip.Owner ??= PageTips.OwnerNow();
                if (tip.Owner is { } adopter) MoveTo(tip, PageTips.LayerOf(adopter));
            }

            if (tip.Owner is { } owner && tip.Leaving is null && PageTips.IsCovered(owner))
            {
                tip.Retire();
            }
        }
    }

    // Moves a tip to another layer of the same shape, where it keeps its height.
    private static void MoveTo(TipItem tip, Node layer)
    {
        if (ReferenceEquals(tip.Node.Parent, layer)) return;
        var y = tip.LocalY;
        var x = tip.Rect.AnchoredPosition.X;
        tip.Node.SetParent(layer);
        tip.Rect.AnchoredPosition = tip.Rect.AnchoredPosition with { X = x };
        tip.LocalY = y;
    }

    /// <summary>Takes a tip back: it waits, inactive, on the stack of its kind.</summary>
    public void BackPool(TipItem tip)
    {
        ArgumentNullException.ThrowIfNull(tip);
        var stack = _tips[tip.Type];
        if (stack.Contains(tip))
        {
            return;
        }

        stack.Push(tip);
        tip.Node.SetActive(false);
    }

    private void ShowSliderTip(string text)
    {
        var tip = GetOne(TipType.UpSlider);
        tip.Show(_showCount, text);
        tip.Owner = PageTips.OwnerNow();
        tip.Leaving = PageTips.LeavingOver(tip.Owner);
        var layer = tip.Owner is { } owner && tip.Leaving is null ? PageTips.LayerOf(owner) : _bgRect ?? Node;
        MoveTo(tip, layer);
        // Over its page's column, wherever that stands; a parting word too, so it need not move
        // when it joins the page beneath.
        tip.Rect.AnchoredPosition = tip.Rect.AnchoredPosition with { X = tip._showAnchor3d.X + PageTips.ColumnOffset(tip.Owner, layer) };

        // It rises after the others and never through them: it starts a tip height below the lowest.
        var lowest = float.MaxValue;
        foreach (var other in _sliders)
        {
            if (!ReferenceEquals(other, tip) && other.Node.ActiveSelf) lowest = MathF.Min(lowest, other.LocalY);
        }

        if (lowest < float.MaxValue) tip.LocalY = MathF.Min(tip.LocalY, lowest - tip.Rect.Size.Y);
        AddNewTip(_showCount);
        _showCount++;
    }

    private TipBreathe ShowBreathe(string text)
    {
        var tip = GetOne(TipType.Breathe);
        tip.Show(_showCount, text);
        return tip as TipBreathe
               ?? throw new InvalidOperationException($"The breathe tip template of {Node.Path} carries a {tip.GetType().Name}, not a {nameof(TipBreathe)}.");
    }

    private TipItem GetOne(TipType type)
    {
        var stack = _tips[type];
        if (stack.Count == 0)
        {
            return Make(type);
        }

        var tip = stack.Pop();
        tip.Node.SetActive(true);
        return tip;
    }

    private TipItem Make(TipType type)
    {
        var template = (type == TipType.UpSlider ? _upSliderPrefab : _breathePrefab)
                       ?? throw new InvalidOperationException($"The tip queue on {Node.Path} has no {type} template.");
        var area = _bgRect ?? Node;
        var node = Node.Instantiate(template, area);
        var tip = node.GetComponent<TipItem>()
                  ?? throw new InvalidOperationException($"The {type} tip template '{template.Name}' carries no tip.");
        var bottomCentre = new Vector2(0.5f, 1f);
        node.AnchorMin = bottomCentre;
        node.AnchorMax = bottomCentre;
        node.AnchoredPosition = Vector2.Zero;
        node.LocalScale = Vector3.One;
        node.LocalRotationY = 0f;
        tip.BackPool = _backPool;
        if (tip is TipSlider slider)
        {
            AddNewTip += slider.WhenAddTip;
            _sliders.Add(slider);
        }

        return tip;
    }

    private static Hooks S => EngineContext.State<Hooks>();

    private sealed class Hooks
    {
        public Action<string> ShowTipAction = static _ => { };
        public Func<string, TipBreathe>? ShowBreatheTipAction;
    }
}
