namespace Fusheng.Framework;

/// <summary>The two ways a page is made fully visible or fully invisible by its alpha group.</summary>
public static class CanvasGroupExtendTool
{
    /// <summary>Opaque, interactive, taking input.</summary>
    public static void Enable(AlphaGroup? group)
    {
        if (group is null)
        {
            return;
        }

        group.Alpha = 1f;
        group.Interactable = true;
        group.BlocksRaycasts = true;
    }

    /// <summary>Transparent; presses pass through to what lies beneath.</summary>
    public static void Disable(AlphaGroup? group)
    {
        if (group is null)
        {
            return;
        }

        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksRaycasts = false;
    }
}
