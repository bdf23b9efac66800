using System.Numerics;

namespace Fusheng.Engine;

/// <summary>Tweens of the common properties, each targeting what it animates so that <see cref="TweenManager.Kill(object, bool)"/> finds it.</summary>
public static class TweenExtensions
{
    // ---- node rectangle ------------------------------------------------------------------------

    public static Tweener<Vector3> DoScale(this Node node, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(node);
        return Tween.To(() => node.LocalScale, v => node.LocalScale = v, end, duration).SetTarget(node);
    }

    /// <summary>Scales uniformly to (end, end, end).</summary>
    public static Tweener<Vector3> DoScale(this Node node, float end, float duration) => node.DoScale(new Vector3(end), duration);

    public static Tweener<Vector2> DoAnchorPos(this Node node, Vector2 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(node);
        return Tween.To(() => node.AnchoredPosition, v => node.AnchoredPosition = v, end, duration).SetTarget(node);
    }

    /// <summary>Moves the anchored x only; y stays free for other code.</summary>
    public static Tweener<float> DoAnchorPosX(this Node node, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(node);
        return Tween.To(() => node.AnchoredPosition.X, v => node.AnchoredPosition = node.AnchoredPosition with { X = v }, end, duration)
            .SetTarget(node);
    }

    /// <summary>Moves the anchored y only; x stays free for other code.</summary>
    public static Tweener<float> DoAnchorPosY(this Node node, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(node);
        return Tween.To(() => node.AnchoredPosition.Y, v => node.AnchoredPosition = node.AnchoredPosition with { Y = v }, end, duration)
            .SetTarget(node);
    }

    public static Tweener<Vector2> DoSizeDelta(this Node node, Vector2 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(node);
        return Tween.To(() => node.SizeDelta, v => node.SizeDelta = v, end, duration).SetTarget(node);
    }

    /// <summary>Turns about the vertical axis to an angle in degrees (the card turn).</summary>
    public static Tweener<float> DoRotateY(this Node node, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(node);
        return Tween.To(() => node.LocalRotationY, v => node.LocalRotationY = v, end, duration).SetTarget(node);
    }

    // ---- interface and audio ---------------------------------------------------------------------

    /// <summary>Fades an alpha group's opacity (the page fades).</summary>
    public static Tweener<float> DoFade(this AlphaGroup group, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return Tween.To(() => group.Alpha, v => group.Alpha = v, end, duration).SetTarget(group);
    }

    /// <summary>Fades the alpha of a graphic's colour; its red, green and blue stay free.</summary>
    public static Tweener<float> DoFade(this Graphic graphic, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Tween.To(() => graphic.Color.A, v => graphic.Color = graphic.Color with { A = v }, end, duration).SetTarget(graphic);
    }

    public static Tweener<Rgba> DoColor(this Graphic graphic, Rgba end, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Tween.To(() => graphic.Color, v => graphic.Color = v, end, duration).SetTarget(graphic);
    }

    public static Tweener<float> DoFillAmount(this Image image, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(image);
        return Tween.To(() => image.FillAmount, v => image.FillAmount = v, end, duration).SetTarget(image);
    }

    /// <summary>Moves a slider's value; the slider reports each change as a drag would.</summary>
    public static Tweener<float> DoValue(this Slider slider, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(slider);
        return Tween.To(() => slider.Value, v => slider.Value = v, end, duration).SetTarget(slider);
    }

    /// <summary>Fades an audio source's own level (music fading in and out).</summary>
    public static Tweener<float> DoFade(this AudioSource source, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(source);
        return Tween.To(() => source.Volume, v => source.Volume = v, end, duration).SetTarget(source);
    }

    /// <summary>Kills the tweens of this node (those made by the extensions above, or with the node as target).</summary>
    public static int DoKill(this Node node, bool complete = false) => KillOf(node, complete);

    /// <summary>Kills the tweens of this component (fades, colours, fills).</summary>
    public static int DoKill(this Component component, bool complete = false) => KillOf(component, complete);

    private static int KillOf(object target, bool complete)
    {
        ArgumentNullException.ThrowIfNull(target);
        return GameLoop.Current?.Tweens.Kill(target, complete) ?? 0;
    }
}
