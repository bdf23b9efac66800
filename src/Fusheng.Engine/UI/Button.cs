namespace Fusheng.Engine;

/// <summary>How a button shows that it is pressed or disabled.</summary>
public enum ButtonTransition
{
    /// <summary>No feedback: the target graphic keeps its look.</summary>
    None,

    /// <summary>The target graphic is tinted with the normal, pressed or disabled colour.</summary>
    ColorTint,
}

/// <summary>
/// A clickable area. A click is a pointer-down and pointer-up on the button with the pointer
/// still over it, while the button and every alpha group above it are interactable.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private UIEvent _onClick = new();
    private bool _interactable = true;
    private bool _pressed;
    private Graphic? _targetGraphic;
    private ButtonTransition _transition = ButtonTransition.ColorTint;

    public UIEvent OnClick => _onClick;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value)
            {
                _pressed = false;
            }

            ApplyTint();
        }
    }

    /// <summary>The graphic tinted for feedback; the graphic on the button's node when not set.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (_targetGraphic is not null && !ReferenceEquals(_targetGraphic, value))
            {
                _targetGraphic.Tint = Rgba.White;
            }

            _targetGraphic = value;
            ApplyTint();
        }
    }

    public ButtonTransition Transition
    {
        get => _transition;
        set
        {
            _transition = value;
            ApplyTint();
        }
    }

    public Rgba NormalColor { get; set; } = Rgba.White;

    public Rgba PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    public Rgba DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Held down by a pointer right now.</summary>
    public bool IsPressed => _pressed;

    /// <summary>Interactable itself, live, and under no non-interactable alpha group.</summary>
    public bool IsInteractableNow => _interactable && IsActiveAndEnabled && AlphaGroup.IsInteractable(Node);

    /// <summary>Clicks the button as a pointer would (keyboard shortcuts use this); honours interactability.</summary>
    public bool Press()
    {
        if (!IsInteractableNow)
        {
            return false;
        }

        _onClick.Invoke();
        return true;
    }

    protected override void Awake()
    {
        _targetGraphic ??= Node.GetComponent<Graphic>();
        ApplyTint();
    }

    protected override void OnDisable()
    {
        _pressed = false;
        ApplyTint();
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractableNow)
        {
            return;
        }

        _pressed = true;
        ApplyTint();
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData)
    {
        _pressed = false;
        ApplyTint();
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData)
    {
        if (Press())
        {
            eventData.Use();
        }
    }

    private void ApplyTint()
    {
        var g = _targetGraphic;
        if (g is null)
        {
            return;
        }

        if (_transition == ButtonTransition.None)
        {
            g.Tint = Rgba.White;
            return;
        }

        g.Tint = !_interactable ? DisabledColor : _pressed ? PressedColor : NormalColor;
    }

    protected override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        _onClick = _onClick.Clone();
        _pressed = false;
    }
}
