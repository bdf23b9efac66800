namespace Fusheng.Framework;

/// <summary>Marks what a node would fade; it has no behaviour of its own (pages fade through <see cref="FadeMask"/>).</summary>
public sealed class UIFade : Component
{
    public FadeType _fadeType;
    public Graphic? _image;
    public AlphaGroup? _canvasGroup;

    public bool IsImage => _fadeType == FadeType.Image;

    public bool IsCanvas => _fadeType == FadeType.CanvasGroup;

    public void FadeIn()
    {
    }

    public void FadeOut()
    {
    }
}

/// <summary>A marker for animated nodes of the layout; no behaviour.</summary>
public sealed class UIAnimation : Component
{
}
