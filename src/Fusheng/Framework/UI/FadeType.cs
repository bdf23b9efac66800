namespace Fusheng.Framework;

/// <summary>What a scale animator fades together with the scale.</summary>
public enum FadeType
{
    /// <summary>The opacity of one graphic.</summary>
    Image = 0,

    /// <summary>The opacity of an alpha group.</summary>
    CanvasGroup = 1,
}
