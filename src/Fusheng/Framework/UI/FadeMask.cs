namespace Fusheng.Framework;

/// <summary>
/// Fades pages in and out by their alpha groups. A page leaving goes down to 0.3 here; its own
/// close then takes it to nothing (at once, or with its scale animation).
/// </summary>
public sealed class FadeMask : MonoSingle<FadeMask>
{
    /// <summary>Seconds of either fade (a layout value).</summary>
    public float _animTime = PageMotion.FadeSeconds;

    /// <summary>Opacity a hidden page is faded down to before its close drops it to 0.</summary>
    public const float HideAlpha = 0.3f;

    /// <summary>Makes the group take input at once and fades it up to 1.</summary>
    public async Task FadeIn(AlphaGroup group)
    {
        ArgumentNullException.ThrowIfNull(group);
        group.Interactable = true;
        group.BlocksRaycasts = true;
        var name = group.Name;
        Log.Debug(name + " fade show start");
        group.DoKill();
        await group.DoFade(1f, _animTime).SetEase(PageMotion.In);
        Log.Debug(name + " fade show end");
    }

    /// <summary>
    /// Fades the group down to 0.3, then lets input through. While it fades it still covers what
    /// lies beneath but takes no presses itself, so a leaving page cannot start a second change.
    /// </summary>
    public async Task FadeOut(AlphaGroup group)
    {
        ArgumentNullException.ThrowIfNull(group);
        var name = group.Name;
        Log.Debug(name + " fade hide start");
        group.Interactable = false;
        group.DoKill();
        await group.DoFade(HideAlpha, _animTime).SetEase(PageMotion.Out);
        Log.Debug(name + " fade hide end");
        group.Interactable = false;
        group.BlocksRaycasts = false;
    }
}
