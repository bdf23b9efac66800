namespace Fusheng.Framework;

/// <summary>The two ways a page is made fully visible or fully invisible by its alpha group.</summary>
public static class CanvasGroupExtendTool
{
    /// <summary>Opaque, interactive, taking input.</summary>
    public static void Enable(AlphaGroup? group) => Set(group, true);

    /// <summary>Transparent; presses pass through to what lies beneath.</summary>
    public static void Disable(AlphaGroup? group) => Set(group, false);

    private static void Set(AlphaGroup? group, bool on)
    {
        if (group is null)
        {
            return;
        }

        group.Alpha = on ? 1f : 0f;
        group.Interactable = on;
        group.BlocksRaycasts = on;
    }
}
