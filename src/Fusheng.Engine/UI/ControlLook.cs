using System.Numerics;

namespace Fusheng.Engine;

/// <summary>The colours of a control's face, edge and caption in one state.</summary>
public readonly record struct ControlColors(Rgba Face, Rgba Edge, Rgba Caption);

/// <summary>
/// Makes a button or slider on the same node answer the player: its face lightens under the
/// mouse, darkens and shrinks a little while pressed, and greys out while the control itself is
/// switched off (a page fading, whose group refuses input for a moment, does not grey it).
/// Colours are set outright rather than tinted, so a light paper face can still lighten.
/// </summary>
public sealed class ControlLook : Component
{
    private Button? _button;
    private Slider? _slider;
    private float _scale = 1f;
    private float _pressedScale = 0.96f;

    /// <summary>The graphic painted with the face colour (the control's own graphic when not set).</summary>
    public Graphic? Face { get; set; }

    /// <summary>The graphic painted with the edge colour (an outline drawn behind the face), if any.</summary>
    public Graphic? Edge { get; set; }

    /// <summary>The text painted with the caption colour, if any.</summary>
    public Graphic? Caption { get; set; }

    public ControlColors Normal { get; set; }

    public ControlColors Hover { get; set; }

    public ControlColors Pressed { get; set; }

    public ControlColors Disabled { get; set; }

    /// <summary>Scale while pressed, 0..1 (1: no shrink).</summary>
    public float PressedScale
    {
        get => _pressedScale;
        set => _pressedScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 1f) : 1f;
    }

    /// <summary>Seconds the press takes to shrink fully, and to spring back.</summary>
    public float PressSeconds { get; set; } = 0.08f;

    /// <summary>The state drawn this frame.</summary>
    public ControlState State { get; private set; }

    protected override void Awake()
    {
        _button = Node.GetComponent<Button>();
        _slider = Node.GetComponent<Slider>();
        Face ??= Node.GetComponent<Graphic>();
        if (_button is not null)
        {
            // The look replaces the button's own tint.
            _button.Transition = ButtonTransition.None;
        }

        Apply(ReadState(), snap: false);
    }

    protected override void OnDisable()
    {
        if (_scale != 1f)
        {
            _scale = 1f;
            SetScale(1f);
        }
    }

    protected override void Update() => Apply(ReadState(), snap: false);

    private ControlState ReadState()
    {
        if (_button is { Interactable: false } || _slider is { Interactable: false })
        {
            return ControlState.Disabled;
        }

        if (_button is { IsPressed: true })
        {
            return ControlState.Pressed;
        }

        return OwnerLoop?.Input.IsHovered(Node) == true ? ControlState.Hover : ControlState.Normal;
    }

    private void Apply(ControlState state, bool snap)
    {
        State = state;
        var colors = state switch
        {
            ControlState.Disabled => Disabled,
            ControlState.Pressed => Pressed,
            ControlState.Hover => Hover,
            _ => Normal,
        };

        if (Face is not null)
        {
            Face.Color = colors.Face;
        }

        if (Edge is not null)
        {
            Edge.Color = colors.Edge;
        }

        if (Caption is not null)
        {
            Caption.Color = colors.Caption;
        }

        // The scale is written only while the press moves it, so a tween or animation that scales
        // the control at rest is left alone.
        var target = state == ControlState.Pressed ? _pressedScale : 1f;
        if (_scale == target && !snap)
        {
            return;
        }

        if (snap || PressSeconds <= 0f)
        {
            _scale = target;
        }
        else
        {
            var step = (1f - _pressedScale) / PressSeconds * (OwnerLoop?.DeltaTime ?? 0f);
            _scale = _scale < target ? MathF.Min(target, _scale + step) : MathF.Max(target, _scale - step);
        }

        SetScale(_scale);
    }

    private void SetScale(float s)
    {
        var z = Node.LocalScale.Z;
        Node.LocalScale = new Vector3(s, s, z);
    }
}

/// <summary>What a control shows: at rest, under the mouse, held down, or switched off.</summary>
public enum ControlState
{
    Normal,
    Hover,
    Pressed,
    Disabled,
}
