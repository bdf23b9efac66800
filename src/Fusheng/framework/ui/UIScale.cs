using System.Numerics;

namespace Fusheng.Framework;

/// <summary>
/// Grows a page in from a smaller scale while fading it in, and shrinks it back while fading it
/// out. The animator's alpha group takes input only once the growth is over.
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
    private UIBase? _anchorUI;
    private Sequence? _running;

    public bool IsImage => _fadeType == FadeType.Image;

    public bool IsCanvas => _fadeType == FadeType.CanvasGroup;

    /// <summary>The page that owns the animator.</summary>
    public UIBase? AnchorUI => _anchorUI;

    /// <summary>An animation is playing.</summary>
    public bool IsAnimating => _running is { IsActive: true, IsComplete: false };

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

    /// <summary>Grows to full size and fades in; the group takes input when it is done.</summary>
    public Sequence ScaleIn()
    {
        if (_canvasGroup is not null)
        {
            _canvasGroup.Interactable = false;
        }

        return Play(Vector3.One, 1f, PageMotion.In, () => CanvasGroupExtendTool.Enable(_canvasGroup));
    }

    /// <summary>Shrinks to the start scale and fades out; the group lets input through when it is done, then <paramref name="done"/> runs.</summary>
    public Sequence ScaleOut(Action? done = null)
    {
        if (_canvasGroup is not null)
        {
            _canvasGroup.Interactable = false;
        }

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
