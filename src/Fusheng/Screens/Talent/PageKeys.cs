namespace Fusheng.Screens;

/// <summary>
/// Keys for the card and attribute pages: a key counts when the page is on top and nothing lies
/// over its middle, so a key pressed while a rewarded video covers the window changes nothing
/// beneath it (the video card is not a page, so the page stack alone would let it through).
/// </summary>
internal static class PageKeys
{
    public static bool Down(UIBase page, Key key) => PageStack.KeyDown(page, key) && Uncovered(page);

    private static bool Uncovered(UIBase page)
    {
        var input = page.Node.Scene?.Loop.Input;
        var hit = input?.Raycast(page.Bg.GetWorldRect().Center);
        return hit is not null && (ReferenceEquals(hit.Node, page.Node) || hit.Node.IsDescendantOf(page.Node));
    }
}
