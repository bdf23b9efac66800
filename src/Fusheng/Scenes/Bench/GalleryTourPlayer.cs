namespace Fusheng.Scenes;

/// <summary>
/// Plays a gallery tour: presses the gallery's own buttons at set frames after the scene starts,
/// as a player would, so a screenshot taken after a given number of frames always shows the same
/// moment (a page halfway through its fade, tips on their way up, the list scrolled).
/// </summary>
internal sealed class GalleryTourPlayer : Component
{
    /// <summary>Frame of the tour's first press: the styles page has shown by then.</summary>
    public const int FirstPress = 5;

    /// <summary>Canvas units the list tour scrolls each frame once it has jumped to the middle.</summary>
    public const float ScrollPerFrame = 12f;

    public GalleryTour Tour;

    private int _frame;

    protected override void Update()
    {
        _frame++;
        switch (Tour)
        {
            case GalleryTour.Cards:
                At(FirstPress, () =>
                {
                    var sheet = UIManager.Instance.Get<GalleryStyles>().Find("Body/Sheet")!.GetComponent<ScrollView>()!;
                    var cards = sheet.Content!.Find("Cards")!;
                    sheet.Content.AnchoredPosition = new System.Numerics.Vector2(0f, -cards.AnchoredPosition.Y + 40f);
                });
                break;
            case GalleryTour.Motion:
                At(FirstPress, () => Press<GalleryStyles>("Body/Nav/Motion"));
                At(FirstPress + 40, () => Press<GalleryMotion>("Body/Swap"));
                At(FirstPress + 100, () => Press<GallerySheet>("Body/Back"));
                At(FirstPress + 150, () => Press<GalleryMotion>("Body/Popup"));
                break;
            case GalleryTour.Tips:
                At(FirstPress, () => Press<GalleryStyles>("Body/Nav/Tips"));
                At(FirstPress + 40, () =>
                {
                    GalleryTips.SliderTips();
                    GalleryTips.BreatheTip();
                    GalleryTips.ValueTips();
                    GalleryTips.PromptTip();
                });
                break;
            case GalleryTour.List:
                At(FirstPress, () => Press<GalleryStyles>("Body/Nav/List"));
                At(FirstPress + 40, () => UIManager.Instance.Get<GalleryList>().Rows.ScrollBy(Gallery.ListRows / 2 * GalleryRow.Height));
                if (_frame > FirstPress + 40)
                {
                    // Then on down at a reading pace, so every frame catches the list moving.
                    UIManager.Instance.Get<GalleryList>().Rows.ScrollBy(ScrollPerFrame);
                }

                break;
        }
    }

    private void At(int frame, Action action)
    {
        if (_frame == frame)
        {
            action();
        }
    }

    /// <summary>Clicks a button of a page through its own click event, as the player's press does.</summary>
    private static void Press<T>(string path) where T : UIBase
    {
        var button = UIManager.Instance.Get<T>().Find(path)?.GetComponent<Button>()
                     ?? throw new InvalidOperationException($"the gallery has no button at {typeof(T).Name}/{path}");
        button.Press();
    }
}
