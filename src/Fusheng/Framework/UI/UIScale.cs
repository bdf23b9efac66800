using System.Numerics;

namespace Fusheng.Framework;

/// <summary>
/// Grows a page in from a smaller scale while fading it in, and shrinks it back while fading it
/// out. From the first frame of its growth the page covers what lies beneath (its group blocks
/// presses and it is the page on top), but its own controls answer only once the growth is over:
/// a group on the animator's node holds them until then, so a press during the growth lands on
/// the dim and is dropped.
/// </summary>
public sealed class UIScale : Component
{
    /// <summary>What fades with the scale (a layout value).</summary>
    public FadeType _fadeType = FadeType.CanvasGroup;

    /// <summary>The graphic faded when <see cref="_fadeType"/> is Image (a layout value).</summary>
    public Graphic? _image;

    /// <summary>The group faded when <see cref="_fadeType"/> is CanvasGroup, and enabled or disabled when an animation ends (a layout value).</summary>
    public AlphaGroup? _canvasGroup;

    /// <summary>The scale of the hidden page, where a show starts.</summary>
    public Vector3 _startScale = new(0.6f);

    /// <summary>Seconds of either animation.</summary>
    public float _animTime = 0.2f;

    private Node? _rect;
    private AlphaGroup? _controls;
    private UIBase? _anchorUI;
    private Sequence? _running;

    public bool IsImage => _fadeType == FadeType.Image;

    public bool IsCanvas => _fadeType == FadeType.CanvasGroup;

    /// <summary>The page that owns the animator.</summary>
    public UIBase? AnchorUI => _anchorUI;

    /// <summary>An animation is playing.</summary>
    public bool IsAnimating => _running is { IsActive: true, IsComplete: false };

    /// <summary>The page is growing in: it covers the pages beneath but its controls do not answer yet.</summary>
    public bool IsGrowing { get; private set; }

    /// <summary>The group on the animator's own node that holds the controls while the page grows.</summary>
    private AlphaGroup Controls
    {
        get
        {
            if (_controls is null)
            {
                var own = Rect.GetComponent<AlphaGroup>();
                _controls = own is not null && !ReferenceEquals(own, _canvasGroup) ? own : Rect.AddComponent<AlphaGroup>();
            }

            return _controls;
        }
    }

    private Node Rect => _rect ??= Node;

    protected override void Awake()
    {
        _rect = Node;
        _rect.LocalScale = _startScale;
    }

    /// <summary>Ties the animator to its page; a page that is not shown at start begins transparent.</summary>
    public void Init(UIBase uiBase)
    {
        _anchorUI = uiBase;
        if (!uiBase.DefaultShow && _canvasGroup is not null)
        {
            _canvasGroup.Alpha = 0f;
        }
    }

    /// <summary>
    /// Grows to full size and fades in. The page's group covers what lies beneath at once; its
    /// controls take input when the growth is done.
    /// </summary>
    public Sequence ScaleIn()
    {
        if (_canvasGroup is not null)
        {
            _canvasGroup.Interactable = true;
            _canvasGroup.BlocksRaycasts = true;
        }

        IsGrowing = true;
        Controls.Interactable = false;
        return Play(Vector3.One, 1f, PageMotion.In, () =>
        {
            IsGrowing = false;
            Controls.Interactable = true;
            CanvasGroupExtendTool.Enable(_canvasGroup);
        });
    }

    /// <summary>Shrinks to the start scale and fades out; the group lets input through when it is done, then <paramref name="done"/> runs.</summary>
    public Sequence ScaleOut(Action? done = null)
    {
        if (_canvasGroup is not null)
        {
            _canvasGroup.Interactable = false;
        }

        IsGrowing = false;
        Controls.Interactable = true;

        return Play(_startScale, 0f, PageMotion.Out, () =>
        {
            CanvasGroupExtendTool.Disable(_canvasGroup);
            done?.Invoke();
        });
    }

    private Sequence Play(Vector3 scale, float alpha, Ease ease, Action done)
    {
        _running?.Kill();
        var sequence = Tween.Sequence().SetTarget(this);
        sequence.Append(Rect.DoScale(scale, _animTime).SetEase(ease));
        var fade = _fadeType switch
        {
            FadeType.Image when _image is not null => (Tween)_image.DoFade(alpha, _animTime).SetEase(ease),
            FadeType.CanvasGroup when _canvasGroup is not null => _canvasGroup.DoFade(alpha, _animTime).SetEase(ease),
            _ => null,
        };
        if (fade is not null)
        {
            sequence.Join(fade);
        }

        sequence.OnComplete(done);
        _running = sequence;
        return sequence;
    }
}
