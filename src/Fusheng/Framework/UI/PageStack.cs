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

    /// <summary>What the pad's Start does (the game opens or closes the settings); none: nothing.</summary>
    public Action? _onStart;

    private FocusRing? _ring;

    /// <summary>The focus ring of these pages.</summary>
    public FocusRing Ring => _ring ??= Node.GetComponent<FocusRing>() ?? Node.AddComponent<FocusRing>();

    protected override void Awake()
    {
        base.Awake();
        _ = Ring;
    }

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

    /// <summary>
    /// The key went down this frame and <paramref name="page"/> is on top to receive it. The pad
    /// speaks the same keys: its A is Enter, its X is V (the page's offer). Enter and Space are the
    /// focus ring's while it frames a button of the page.
    /// </summary>
    public static bool KeyDown(UIBase page, Key key)
    {
        ArgumentNullException.ThrowIfNull(page);
        var input = page.Node.Scene?.Loop.Input;
        if (input is null) return false;
        var down = input.GetKeyDown(key) || (PadAlias(key) is { } pad && input.GetKeyDown(pad));
        if (!down || page.IsGrowing || InstanceOrNull is not { } stack || !stack.IsOnTop(page)) return false;
        return !(key is Key.Enter or Key.Space && stack.Ring.TakesConfirm(page));
    }

    /// <summary>The pad's button that stands for a key, if any.</summary>
    public static Key? PadAlias(Key key) => key switch
    {
        Key.Enter => Key.PadA,
        Key.V => Key.PadX,
        Key.Escape => Key.PadB,
        _ => null,
    };

    protected override void Update()
    {
        var input = Node.Scene?.Loop.Input;
        if (input is null) return;
        if (input.GetKeyDown(Key.PadStart) && Top is { IsGrowing: false }) _onStart?.Invoke();
        if (!(input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.PadB)) || _escapeFirst?.Invoke() == true)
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
