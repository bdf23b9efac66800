namespace Fusheng.Framework;

/// <summary>
/// Knows which page is on top: the last page among its node's children (the pages, in drawing order) that is showing and
/// takes input (a page fading out does not; a page only paused under another does, and the other
/// is above it). Keys go to the page on top only, so a key meant for a dialog never reaches the
/// page beneath: pages ask <see cref="KeyDown"/> instead of reading the input themselves. Esc
/// closes the page on top when that page allows it (<see cref="ICloseOnEscape"/>). A dialog is on
/// top from the first frame of its growth; a key pressed while it grows is dropped, never passed
/// to the page beneath.
/// </summary>
public sealed class PageStack : MonoSingle<PageStack>
{
    /// <summary>
    /// What Esc closes before any page, when it is up (the desktop stand-in's rewarded card, which
    /// lies over every page); returns true when it took the key.
    /// </summary>
    public Func<bool>? _escapeFirst;

    /// <summary>The page on top, if any page is showing.</summary>
    public UIBase? Top
    {
        get
        {
            var children = Node.Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                if (children[i].GetComponent<UIBase>() is { IsShowing: true } page && page.CanvasGroup.Interactable && page.Node.ActiveInHierarchy)
                {
                    return page;
                }
            }

            return null;
        }
    }

    /// <summary>The page is the page on top.</summary>
    public bool IsOnTop(UIBase page) => ReferenceEquals(Top, page);

    /// <summary>The key went down this frame and <paramref name="page"/> is on top to receive it.</summary>
    public static bool KeyDown(UIBase page, Key key)
    {
        ArgumentNullException.ThrowIfNull(page);
        var loop = page.Node.Scene?.Loop;
        return loop is not null && loop.Input.GetKeyDown(key) && !page.IsGrowing && InstanceOrNull is { } stack && stack.IsOnTop(page);
    }

    protected override void Update()
    {
        if (Node.Scene?.Loop.Input.GetKeyDown(Key.Escape) != true || _escapeFirst?.Invoke() == true)
        {
            return;
        }

        // A dialog still growing in takes no key yet, and the page beneath it none at all.
        if (Top is ICloseOnEscape page && !Top.IsGrowing)
        {
            page.CloseOnEscape();
        }
    }
}
