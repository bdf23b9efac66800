/*
 * Checks when a press on a UI button counts as a click, by playing pointer events against a small
 * scene. A UiFixture builds the scene, events are queued on its Input, and a Step then runs the
 * frame that reports them, so asserts on touches, tint or clicks follow a Step. Listeners on
 * OnClick count or log what fired. The cases cover press and release in different places, disabled
 * buttons, child graphics, drags and cloned buttons.
 */
using System.Numerics;
using Fusheng.Engine.Tests.UI;

namespace Fusheng.Engine.Tests.Input;

public class ButtonClickTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so this runs before each test
    /// body and before its fixture is built.
    /// </summary>
    private readonly EngineContext _context = EngineContext.StartFresh();

    [Fact]
    public void Down_and_up_on_the_button_clicks_once_and_tints_while_held()
    {
        var f = new UiFixture();
        var (button, image) = f.MakeButton(f.Root, "Ok", 100, 100);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        f.Input.PointerDown(0, new Vector2(150, 150));
        f.Step();
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedColor, image.Tint);
        Assert.Equal(0, clicks);

        // The release is 10 units away from the press on both axes but still over the button: a
        // click needs the same button, not the same point.
        f.Input.PointerUp(0, new Vector2(160, 140));
        f.Step();
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);
        Assert.Equal(button.NormalColor, image.Tint);
    }

    [Fact]
    public void Down_on_the_button_and_up_elsewhere_is_no_click()
    {
        var f = new UiFixture();
        var (button, _) = f.MakeButton(f.Root, "Ok", 100, 100);
        var (other, _) = f.MakeButton(f.Root, "Other", 500, 100);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The weights tell the buttons apart in one sum: 1 would mean the first fired, 100 the
        // second, and 0 proves that neither did.
        other.OnClick.AddListener(() => clicks += 100);

        f.Input.PointerDown(0, new Vector2(150, 150));
        f.Step();
        f.Input.PointerUp(0, new Vector2(550, 150)); // released over another button
        f.Step();
        f.Input.PointerDown(0, new Vector2(550, 150));
        f.Step();
        f.Input.PointerUp(0, new Vector2(900, 900)); // pressed there, released over nothing
        f.Step();

        Assert.Equal(0, clicks);
        Assert.False(button.IsPressed);
        Assert.False(other.IsPressed);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_still_clicks_and_shows_every_phase()
    {
        var f = new UiFixture();
        var (button, _) = f.MakeButton(f.Root, "Ok", 100, 100);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // Both events arrive before any frame. The input spreads them out: Began in the first
        // frame, Ended with the click in the second, an empty list in the third. Code that polls
        // once a frame would otherwise miss the press.
        f.Input.PointerDown(0, new Vector2(150, 150));
        f.Input.PointerUp(0, new Vector2(150, 150));
        f.Step();
        Assert.Equal(TouchPhase.Began, Assert.Single(f.Input.Touches).Phase);
        Assert.True(f.Input.GetPointerDown());
        f.Step();
        Assert.Equal(TouchPhase.Ended, Assert.Single(f.Input.Touches).Phase);
        Assert.True(f.Input.GetPointerUp());
        Assert.Equal(1, clicks);
        f.Step();
        Assert.Empty(f.Input.Touches);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("group-interactable")]
    [InlineData("group-blocking")]
    public void A_disabled_button_or_one_under_a_closed_group_does_not_click(string what)
    {
        var f = new UiFixture();
        var page = UiFixture.Box(f.Root, "Page", 0, 0, 1080, 1920);
        var group = page.AddComponent<AlphaGroup>();
        // The button is a child of the page, so the page's group governs it.
        var (button, image) = f.MakeButton(page, "Ok", 100, 100);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        switch (what)
        {
            case "button":
                button.Interactable = false;
                // No Step comes before this check: setting Interactable changes the tint at once.
                Assert.Equal(button.DisabledColor, image.Tint);
                break;
            case "group-interactable":
                group.Interactable = false;
                break;
            default:
                group.BlocksRaycasts = false;
                break;
        }

        f.Tap(new Vector2(150, 150));
        // The count is read before Press is called, because a Press that succeeds runs the click
        // listeners too.
        Assert.Equal(0, clicks);

        // A group that only lets raycasts through leaves the button usable from code (a key shortcut).
        Assert.Equal(what == "group-blocking", button.Press());
    }

    [Fact]
    public void A_click_on_a_child_label_reaches_the_button_and_a_drag_cancels_the_click()
    {
        var f = new UiFixture();
        var (button, _) = f.MakeButton(f.Root, "Ok", 100, 100, 400, 200);
        // The caption covers the whole 400 by 200 button, so the tap lands on the label and the
        // click has to find the button among its ancestors.
        var caption = UiFixture.Box(button.Node, "Caption", 0, 0, 400, 200).AddComponent<Label>();
        caption.Text = "开始";
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        f.Tap(new Vector2(200, 200));
        Assert.Equal(1, clicks);

        // A drag handler above the button takes the move past the threshold: no click at release.
        f.Root.AddComponent<ScrollView>();
        f.Input.PointerDown(0, new Vector2(200, 200));
        f.Step();
        f.Input.PointerMove(0, new Vector2(200, 240));
        f.Step();
        // The pointer moved 40 units and is back at its starting point, so distance at release
        // cannot rule out the click; the drag that began on the way must have done so. The count
        // stays at the 1 from the earlier tap.
        f.Input.PointerUp(0, new Vector2(200, 200));
        f.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Instantiated_button_has_its_own_click_listeners()
    {
        var f = new UiFixture();
        var (template, _) = f.MakeButton(f.Root, "Template", 0, 0);
        var log = new List<string>();
        template.OnClick.AddListener(() => log.Add("shared"));
        // The order matters: a listener added before the copy is made is carried over to it, and
        // one added to the copy afterwards stays there.
        var copy = Node.Instantiate(template, f.Root);
        // Moves the copy off the template, so that the tap at (550, 50) can only hit the copy.
        copy.Node.AnchoredPosition = new Vector2(500, 0);
        copy.OnClick.AddListener(() => log.Add("copy only"));

        template.Press();
        Assert.Equal(["shared"], log);
        log.Clear();
        f.Tap(new Vector2(550, 50));
        Assert.Equal(["shared", "copy only"], log);
        // The copy must point at its own image; a reference still aimed at the template's image
        // would tint the wrong button.
        Assert.Same(copy.Node.GetComponent<Image>(), copy.TargetGraphic);
    }
}
