using System.Numerics;

namespace Fusheng.Engine;

/// <summary>What happens at the ends of a scroll view's content.</summary>
public enum ScrollMovement
{
    /// <summary>The content can be pulled past its ends and springs back.</summary>
    Elastic,

    /// <summary>The content stops at its ends.</summary>
    Clamped,

    /// <summary>No limits.</summary>
    Unrestricted,
}

/// <summary>
/// A vertical scroll view: <see cref="Content"/> moves up and down inside <see cref="Viewport"/>
/// by drag (with inertia and elastic ends) and by the mouse wheel. The content is expected to be
/// a child of the viewport; the game sizes it, the view only moves it. Put a
/// <see cref="RectMask"/> on the viewport to clip the content to it.
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IPointerDownHandler
{
    private UIEvent<Vector2> _onValueChanged = new();
    private Node? _viewport;
    private Node? _content;
    private bool _dragging;
    private float _dragStartOffset;
    private float _dragStartPointer;
    private float _velocity;
    private float _prevOffset;
    private float _reported = float.NaN;

    /// <summary>The visible area; the scroll view's own node when not set.</summary>
    public Node? Viewport
    {
        get => _viewport;
        set => _viewport = value;
    }

    /// <summary>The moving node that holds the rows.</summary>
    public Node? Content
    {
        get => _content;
        set => _content = value;
    }

    public ScrollMovement Movement { get; set; } = ScrollMovement.Elastic;

    /// <summary>Seconds the elastic end takes to settle, roughly.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the fling speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 120f;

    /// <summary>Raised with (0, vertical normalised position) whenever the position changes.</summary>
    public UIEvent<Vector2> OnValueChanged => _onValueChanged;

    public bool IsDragging => _dragging;

    /// <summary>Speed of the content in viewport units per second (positive: content moving up, towards the end).</summary>
    public float Velocity
    {
        get => _velocity;
        set => _velocity = float.IsFinite(value) ? value : 0f;
    }

    private Node ViewNode => _viewport ?? Node;

    /// <summary>
    /// 1 with the content's top at the viewport's top, 0 with its bottom at the viewport's
    /// bottom. Setting it clamps to 0..1 and stops any movement. Content no taller than the
    /// viewport reads 1.
    /// </summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (!TryMeasure(out var offset, out var hidden))
            {
                return 1f;
            }

            if (hidden <= 0f)
            {
                return offset > 0.001f ? 0f : 1f;
            }

            return 1f - offset / hidden;
        }
        set
        {
            if (!TryMeasure(out var offset, out var hidden))
            {
                return;
            }

            var n = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
            _velocity = 0f;
            var target = hidden > 0f ? (1f - n) * hidden : 0f;
            MoveBy(target - offset);
            _prevOffset = target;
            Report();
        }
    }

    /// <summary>How far the content's top is above the viewport's top, in viewport units.</summary>
    public float ScrollOffset => TryMeasure(out var offset, out _) ? offset : 0f;

    public void ScrollToBottom() => VerticalNormalizedPosition = 0f;

    /// <summary>
    /// Moves the content <paramref name="units"/> viewport units towards its end (back for a
    /// negative number), no further than its ends, and stops any movement.
    /// </summary>
    public void ScrollBy(float units)
    {
        if (!float.IsFinite(units) || !TryMeasure(out var offset, out var hidden))
        {
            return;
        }

        var target = Math.Clamp(offset + units, 0f, MathF.Max(0f, hidden));
        _velocity = 0f;
        MoveBy(target - offset);
        _prevOffset = target;
        Report();
    }

    public void ScrollToTop() => VerticalNormalizedPosition = 1f;

    public void StopMovement() => _velocity = 0f;

    private bool CanInteract => IsActiveAndEnabled && AlphaGroup.IsInteractable(Node);

    protected override void Update()
    {
        if (!TryMeasure(out var offset, out var hidden))
        {
            return;
        }

        var dt = OwnerLoop?.DeltaTime ?? 0f;
        var max = MathF.Max(0f, hidden);
        var p = offset;
        if (_dragging)
        {
            if (Inertia && dt > 0f)
            {
                var v = (p - _prevOffset) / dt;
                _velocity += (v - _velocity) * MathF.Min(1f, dt * 10f);
            }
        }
        else if (dt > 0f)
        {
            var outside = p < 0f || p > max;
            if (outside && Movement == ScrollMovement.Elastic)
            {
                var target = Math.Clamp(p, 0f, max);
                p = SmoothDamp(p, target, ref _velocity, Elasticity, dt);
                if (MathF.Abs(p - target) < 0.5f)
                {
                    p = target;
                    _velocity = 0f;
                }
            }
            else if (outside && Movement == ScrollMovement.Clamped)
            {
                p = Math.Clamp(p, 0f, max);
                _velocity = 0f;
            }
            else if (_velocity != 0f)
            {
                if (Inertia)
                {
                    _velocity *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(_velocity) < 1f)
                    {
                        _velocity = 0f;
                    }

                    p += _velocity * dt;
                    if (Movement == ScrollMovement.Clamped && (p < 0f || p > max))
                    {
                        p = Math.Clamp(p, 0f, max);
                        _velocity = 0f;
                    }
                }
                else
                {
                    _velocity = 0f;
                }
            }

            if (p != offset)
            {
                MoveBy(p - offset);
            }
        }

        _prevOffset = p;
        Report();
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData) => _velocity = 0f;

    void IBeginDragHandler.OnBeginDrag(PointerEventData eventData)
    {
        // Measured from where the finger went down, so the content follows the finger from the
        // first frame instead of lagging by the drag threshold.
        if (!CanInteract || !TryMeasure(out var offset, out _) || !ViewNode.TryCanvasToLocal(eventData.PressPosition, out var local))
        {
            return;
        }

        _dragging = true;
        _velocity = 0f;
        _dragStartOffset = offset;
        _dragStartPointer = local.Y;
        _prevOffset = offset;
        eventData.Use();
    }

    void IDragHandler.OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !TryMeasure(out var offset, out var hidden) || !ViewNode.TryCanvasToLocal(eventData.Position, out var local))
        {
            return;
        }

        // Finger moving up (local y shrinking) pulls the content up: the offset grows.
        var p = _dragStartOffset - (local.Y - _dragStartPointer);
        var max = MathF.Max(0f, hidden);
        var viewHeight = ViewNode.Size.Y;
        switch (Movement)
        {
            case ScrollMovement.Elastic when p < 0f:
                p = -RubberDelta(-p, viewHeight);
                break;
            case ScrollMovement.Elastic when p > max:
                p = max + RubberDelta(p - max, viewHeight);
                break;
            case ScrollMovement.Clamped:
                p = Math.Clamp(p, 0f, max);
                break;
        }

        MoveBy(p - offset);
        Report();
        eventData.Use();
    }

    void IEndDragHandler.OnEndDrag(PointerEventData eventData)
    {
        _dragging = false;
        if (!Inertia)
        {
            _velocity = 0f;
        }
    }

    void IScrollHandler.OnScroll(PointerEventData eventData)
    {
        if (!CanInteract || !TryMeasure(out var offset, out var hidden))
        {
            return;
        }

        var max = MathF.Max(0f, hidden);
        var p = offset - eventData.ScrollDelta * ScrollSensitivity;
        if (Movement != ScrollMovement.Unrestricted)
        {
            p = Math.Clamp(p, 0f, max);
        }

        _velocity = 0f;
        MoveBy(p - offset);
        _prevOffset = p;
        Report();
        eventData.Use();
    }

    protected override void OnEnable()
    {
        if (float.IsNaN(_reported) && TryMeasure(out _, out _))
        {
            _reported = VerticalNormalizedPosition;
        }
    }

    protected override void OnDisable()
    {
        _dragging = false;
        _velocity = 0f;
    }

    /// <summary>Offset of the content's top above the viewport's top, and how much of the content is hidden.</summary>
    private bool TryMeasure(out float offset, out float hidden)
    {
        offset = 0f;
        hidden = 0f;
        var content = _content;
        if (content is null || content.IsDestroyed || !Matrix3x2.Invert(ViewNode.WorldMatrix, out var toView))
        {
            return false;
        }

        var m = content.WorldMatrix * toView;
        var a = Vector2.Transform(Vector2.Zero, m).Y;
        var b = Vector2.Transform(new Vector2(0f, content.Size.Y), m).Y;
        var top = MathF.Min(a, b);
        var height = MathF.Abs(b - a);
        offset = -top;
        hidden = height - ViewNode.Size.Y;
        return true;
    }

    /// <summary>Moves the content up by delta viewport units.</summary>
    private void MoveBy(float delta)
    {
        if (delta == 0f || _content is not { IsDestroyed: false } content)
        {
            return;
        }

        // Convert from viewport units to the units of the content's parent.
        var viewScale = ViewNode.WorldMatrix.M22;
        var parentScale = content.Parent?.WorldMatrix.M22 ?? 1f;
        var d = parentScale != 0f ? delta * viewScale / parentScale : delta;
        content.AnchoredPosition -= new Vector2(0f, d);
    }

    private void Report()
    {
        var n = VerticalNormalizedPosition;
        if (n == _reported)
        {
            return;
        }

        if (float.IsNaN(_reported))
        {
            // The first look at the position is where it starts, not a change.
            _reported = n;
            return;
        }

        _reported = n;
        _onValueChanged.Invoke(new Vector2(0f, n));
    }

    private static float RubberDelta(float overStretch, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (overStretch * 0.55f / viewSize + 1f)) * viewSize;

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = 0f;
        }

        return output;
    }

    protected override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        _onValueChanged = _onValueChanged.Clone();
        _dragging = false;
        _velocity = 0f;
        _reported = float.NaN;
    }
}
