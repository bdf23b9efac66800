namespace Fusheng.Framework;

/// <summary>The eases of page motion, in one place: short and soft, nothing that bounces.</summary>
public static class PageMotion
{
    /// <summary>A page coming in settles gently.</summary>
    public const Ease In = Ease.OutCubic;

    /// <summary>A page leaving picks up speed as it goes.</summary>
    public const Ease Out = Ease.InQuad;

    /// <summary>Seconds of a page fade (the fade service's default).</summary>
    public const float FadeSeconds = 0.2f;

    /// <summary>Seconds of a press answering (buttons shrinking a little).</summary>
    public const float PressSeconds = 0.15f;
}
