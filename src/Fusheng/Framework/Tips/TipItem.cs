using System.Numerics;

namespace Fusheng.Framework;

/// <summary>
/// The base of a pooled tip. A tip hangs from the bottom centre of the tip area; heights here are
/// measured upwards, as a player reads them: <see cref="_showAnchor3d"/> above the area's bottom
/// edge, <see cref="LocalY"/> above the area's pivot.
/// </summary>
public abstract class TipItem : Component
{
    /// <summary>The message (a layout value).</summary>
    public Label? _text;

    /// <summary>The kind; decides the idle stack the tip returns to (a layout value).</summary>
    public TipType _tipType;

    /// <summary>Where a shown tip starts: x across, y above the bottom of the tip area.</summary>
    public Vector3 _showAnchor3d = new(0f, 500f, 0f);

    protected int _index;
    protected AlphaGroup? _canvasGroup;
    protected Node? _rect;
    protected float _showTime;

    /// <summary>Hands the tip back to its queue; set by the queue.</summary>
    public Action<TipItem>? BackPool;

    public TipType Type => _tipType;

    /// <summary>The page that was on top when the tip was last shown (none: no page was); the tip goes when that page leaves.</summary>
    public UIBase? Owner { get; set; }

    /// <summary>A page that was leaving over the owner when the tip was raised: the tip is drawn over it until it has gone.</summary>
    public UIBase? Leaving { get; set; }

    /// <summary>The show number of a slider tip.</summary>
    public int Index => _index;

    public Node Rect => _rect ??= Node;

    /// <summary>The tip's own opacity.</summary>
    public AlphaGroup CanvasGroup => _canvasGroup ??= Node.GetComponent<AlphaGroup>() ?? Node.AddComponent<AlphaGroup>();

    /// <summary>Seconds since the tip was last shown.</summary>
    public float ShowTime => _showTime;

    /// <summary>Height of the tip's pivot above the tip area's pivot.</summary>
    public float LocalY
    {
        get => -Rect.AnchoredPosition.Y - PivotAboveAreaBottom;
        set => Rect.AnchoredPosition = Rect.AnchoredPosition with { Y = -(value + PivotAboveAreaBottom) };
    }

    // The tip is anchored at the area's bottom edge; its pivot heights count from the area's pivot.
    private float PivotAboveAreaBottom => Rect.Parent is { } area ? area.Size.Y * (1f - area.Pivot.Y) : 0f;

    protected override void Awake()
    {
        _rect = Node;
        _canvasGroup = CanvasGroup;
    }

    protected override void Update()
    {
        _showTime += Time.DeltaTime;
    }

    /// <summary>Starts the tip afresh with a message, opaque, at its start point.</summary>
    public virtual void Show(int index, string content)
    {
        _showTime = 0f;
        Rect.AnchoredPosition = new Vector2(_showAnchor3d.X, -_showAnchor3d.Y);
        if (_text is not null)
        {
            _text.Text = content;
        }

        CanvasGroup.Alpha = 1f;
    }

    /// <summary>Asks the tip to go; the base does nothing.</summary>
    public virtual void Stop()
    {
    }
}
