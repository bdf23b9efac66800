namespace Fusheng.Scenes;

/// <summary>
/// The gallery by keyboard: Escape (or Backspace) presses the back button of the page on top,
/// and on the styles page 1, 2 and 3 open the motion, tips and list pages. Keys press the same
/// buttons a click would, so a refused press is refused alike.
/// </summary>
internal sealed class GalleryKeys : Component
{
    // From the top down: a dialog or overlay before the page under it.
    private static readonly (Func<UIManager, UIBase?> Page, string Back)[] Backs =
    [
        (Page<GalleryPopup>, "Dialog/Ok"),
        (Page<GalleryOverlay>, "Body/Sheet/Back"),
        (Page<GallerySheet>, "Body/Back"),
        (Page<GalleryMotion>, "Body/Back"),
        (Page<GalleryTips>, "Body/Back"),
        (Page<GalleryList>, "Body/Back"),
    ];

    private static readonly (Key Key, string Button)[] Opens =
    [
        (Key.D1, "Body/Nav/Motion"),
        (Key.D2, "Body/Nav/Tips"),
        (Key.D3, "Body/Nav/List"),
    ];

    protected override void Update()
    {
        var input = Node.Scene?.Loop.Input;
        if (input is null || !input.AnyKeyDown || UIManager.InstanceOrNull is not { } pages)
        {
            return;
        }

        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Backspace))
        {
            foreach (var (find, back) in Backs)
            {
                if (find(pages) is { IsShowing: true } page)
                {
                    Press(page, back);
                    return;
                }
            }

            return;
        }

        if (pages.TryGetUI<GalleryStyles>(out var styles) && styles.IsShowing)
        {
            foreach (var (key, button) in Opens)
            {
                if (input.GetKeyDown(key))
                {
                    Press(styles, button);
                    return;
                }
            }
        }
    }

    private static UIBase? Page<T>(UIManager pages) where T : UIBase => pages.TryGetUI<T>(out var page) ? page : null;

    private static void Press(UIBase page, string path) => page.Find(path)?.GetComponent<Button>()?.Press();
}
