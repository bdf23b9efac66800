using System.Numerics;

namespace Fusheng.Engine;

/// <summary>
/// A horizontal value slider, left to right. Its fill's right anchor and its handle's anchors
/// follow the normalised value; pressing or dragging on the slider's rectangle sets the value.
/// </summary>
public sealed class Slider : Component, IPointerDownHandler, IDragHandler
{
    private UIEvent<float> _onValueChanged = new();
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;
    private Node? _fillRect;
    private Node? _handleRect;

    /// <summary>Raised with the new value when it changes (not by <see cref="SetValueWithoutNotify"/>).</summary>
    public UIEvent<float> OnValueChanged => _onValueChanged;

    public bool Interactable { get; set; } = true;

    public float MinValue
    {
        get => _min;
        set
        {
            _min = Finite(value, nameof(MinValue));
            Set(_value, notify: true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = Finite(value, nameof(MaxValue));
            Set(_value, notify: true);
        }
    }

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, notify: true);
        }
    }

    /// <summary>The value, kept between the minimum and the maximum.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value mapped to 0..1 (0 when minimum and maximum are the same).</summary>
    public float NormalizedValue
    {
        get
        {
            var range = _max - _min;
            return range == 0f ? 0f : Math.Clamp((_value - _min) / range, 0f, 1f);
        }
        set => Value = _min + (_max - _min) * Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    /// <summary>The fill's node: its left anchor stays at 0 and its right anchor follows the value.</summary>
    public Node? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>The handle's node: both its horizontal anchors follow the value.</summary>
    public Node? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public bool IsInteractableNow => Interactable && IsActiveAndEnabled && AlphaGroup.IsInteractable(Node);

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    protected override void Awake() => UpdateVisuals();

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractableNow)
        {
            SetFromPointer(eventData.Position);
            eventData.Use();
        }
    }

    void IDragHandler.OnDrag(PointerEventData eventData)
    {
        if (IsInteractableNow)
        {
            SetFromPointer(eventData.Position);
            eventData.Use();
        }
    }

    private void SetFromPointer(Vector2 canvasPos)
    {
        // The track is the handle's parent when there is a handle, else the fill's parent, else the slider itself.
        var track = _handleRect?.Parent ?? _fillRect?.Parent ?? Node;
        if (!track.TryCanvasToLocal(canvasPos, out var local) || track.Size.X <= 0f)
        {
            return;
        }

        NormalizedValue = local.X / track.Size.X;
    }

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value))
        {
            value = _min;
        }

        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        var v = Math.Clamp(value, lo, hi);
        if (_wholeNumbers)
        {
            var wlo = MathF.Ceiling(lo);
            var whi = MathF.Floor(hi);
            v = wlo <= whi ? Math.Clamp(MathF.Round(v), wlo, whi) : MathF.Round(v);
        }

        if (v == _value)
        {
            UpdateVisuals();
            return;
        }

        _value = v;
        UpdateVisuals();
        if (notify)
        {
            _onValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        var t = NormalizedValue;
        if (_fillRect is { IsDestroyed: false } fill)
        {
            fill.AnchorMin = fill.AnchorMin with { X = 0f };
            fill.AnchorMax = fill.AnchorMax with { X = t };
        }

        if (_handleRect is { IsDestroyed: false } handle)
        {
            handle.AnchorMin = handle.AnchorMin with { X = t };
            handle.AnchorMax = handle.AnchorMax with { X = t };
        }
    }

    private static float Finite(float v, string name) =>
        float.IsFinite(v) ? v : throw new ArgumentOutOfRangeException(name, v, "Slider bounds must be finite numbers.");

    protected override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        _onValueChanged = _onValueChanged.Clone();
    }
}
