namespace Fusheng.Framework;

/// <summary>What happens to the page underneath when another page comes on top, and again when that page goes.</summary>
public enum NextOperate
{
    /// <summary>The page underneath stays on screen; it is only paused and resumed (its music fades).</summary>
    Show = 0,

    /// <summary>The page underneath is hidden completely and shown again afterwards.</summary>
    Close = 1,
}
