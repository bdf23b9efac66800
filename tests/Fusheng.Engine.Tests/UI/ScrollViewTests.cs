/*
 * Checks a scroll view moved by code, wheel and drag. MakeView builds a viewport that masks and
 * scrolls a content node, and logs the vertical position from its change events. ScrollOffset
 * counts units down from the top, while the normalised position runs from 1 at the top to 0 at the
 * bottom. The range between them is the content height less the viewport's 1000, and input is
 * applied when the fixture steps.
 */
using System.Numerics;

namespace Fusheng.Engine.Tests.UI;

public class ScrollViewTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    // A 1000-high viewport at canvas y 200, its content hanging from its top edge.
    private static (UiFixture F, ScrollView View, Node Content, List<float> Events) MakeView(float contentHeight)
    {
        var f = new UiFixture();
        var viewport = f.Box("Viewport", 0, 200, 1080, 1000);
        viewport.AddComponent<RectMask>();
        // The content has no graphic, so this image is what the pointer can hit inside the
        // viewport.
        viewport.AddComponent<Image>();
        var content = UiFixture.Box(viewport, "Content", 0, 0, 1080, contentHeight);
        var view = viewport.AddComponent<ScrollView>(v =>
        {
            v.Viewport = viewport;
            v.Content = content;
        });
        var events = new List<float>();
        view.OnValueChanged.AddListener(p => events.Add(p.Y));
        return (f, view, content, events);
    }

    private static void Resize(Node content, float height) => content.SizeDelta = new Vector2(1080, height);

    [Fact]
    public void Normalised_position_follows_content_size_changes_and_is_clamped()
    {
        var (f, view, content, events) = MakeView(3000);
        Assert.Equal(1f, view.VerticalNormalizedPosition);

        view.ScrollToBottom();
        Assert.Equal(0f, view.VerticalNormalizedPosition);
        // Furthest offset: 3000 - 1000 = 2000, with the content shifted up by as much.
        Assert.Equal(-2000f, content.AnchoredPosition.Y);

        // A new entry makes the content taller: the rows stay where they are, so the view is no longer at the bottom.
        Resize(content, 4000);
        // The offset is still 2000 but the range is now 3000: 1 - 2000 / 3000 = 1/3.
        Assert.Equal(1f / 3f, view.VerticalNormalizedPosition, 5);
        view.ScrollToBottom();
        Assert.Equal(-3000f, content.AnchoredPosition.Y);

        view.VerticalNormalizedPosition = 1.5f;
        Assert.Equal(1f, view.VerticalNormalizedPosition);
        Assert.Equal(0f, content.AnchoredPosition.Y);
        view.VerticalNormalizedPosition = -3f;
        Assert.Equal(0f, view.VerticalNormalizedPosition);
        // Four moves but three events: the second ScrollToBottom lands on 0, the value last
        // reported, and adds none.
        Assert.Equal([0f, 1f, 0f], events);

        // Content shorter than the view sits at the top whatever is asked.
        Resize(content, 600);
        view.ScrollToBottom();
        // 600 is less than the view's 1000, so there is no range to scroll; the position reads 1
        // even after asking for the bottom.
        Assert.Equal(0f, content.AnchoredPosition.Y);
        Assert.Equal(1f, view.VerticalNormalizedPosition);
        f.Step();
    }

    [Theory]
    [InlineData(ScrollMovement.Elastic, 60)]
    [InlineData(ScrollMovement.Clamped, 1)]
    public void Content_that_shrinks_under_the_view_comes_back_to_its_end(ScrollMovement movement, int frames)
    {
        var (f, view, content, events) = MakeView(4000);
        view.Movement = movement;
        view.ScrollToBottom();
        f.Step();
        Resize(content, 1500); // the view now looks past the end of the content
        // The offset is 3000 while the new end is 1500 - 1000 = 500. Clamped must be there after
        // one frame; Elastic gets a second to ease back.
        f.Run(frames);
        Assert.Equal(500f, view.ScrollOffset, 2);
        Assert.Equal(0f, view.VerticalNormalizedPosition, 4);
        Assert.Equal(0f, events[^1], 4);
    }

    [Fact]
    public void Wheel_scrolls_the_view_under_the_pointer_and_stops_at_the_ends()
    {
        var (f, view, _, _) = MakeView(3000);
        f.Input.PointerMove(0, new Vector2(500, 700)); // hovering, no button down
        f.Input.Scroll(-2);
        f.Step();
        // Two notches down move 240, so one is worth 120.
        Assert.Equal(240f, view.ScrollOffset);
        f.Input.Scroll(5);
        f.Step();
        // Five notches up would be 600, more than the 240 available, so the view stops at the top.
        Assert.Equal(0f, view.ScrollOffset);

        // The viewport ends at y 1200. The next notch is downwards, since an upward one could not
        // move a view already at the top and would prove nothing.
        f.Input.PointerMove(0, new Vector2(500, 1500)); // outside the viewport
        f.Input.Scroll(-1);
        f.Step();
        Assert.Equal(0f, view.ScrollOffset);
    }

    [Fact]
    public void Drag_follows_the_finger_then_coasts_and_stays_inside()
    {
        var (f, view, _, _) = MakeView(3000);
        f.Input.PointerDown(0, new Vector2(500, 1000));
        f.Step();
        f.Input.PointerMove(0, new Vector2(500, 900));
        f.Step();
        Assert.Equal(100f, view.ScrollOffset, 3); // content moves up with the finger, threshold included
        Assert.True(view.IsDragging);
        f.Input.PointerMove(0, new Vector2(500, 700));
        f.Step();
        f.Input.PointerUp(0, new Vector2(500, 500)); // the finger has moved the content 500 up
        f.Step();
        var released = view.ScrollOffset;
        Assert.True(released > 500f); // flung: it coasts on in the same frame
        f.Step();
        Assert.True(view.ScrollOffset > released);
        f.Run(300);
        Assert.Equal(0f, view.Velocity);
        // Coasting may not turn back or pass the end at 3000 - 1000 = 2000.
        Assert.InRange(view.ScrollOffset, released, 2000f);
    }

    [Fact]
    public void Pulling_past_the_top_stretches_less_than_the_finger_and_springs_back()
    {
        var (f, view, _, _) = MakeView(3000);
        f.Input.PointerDown(0, new Vector2(500, 300));
        f.Step();
        f.Input.PointerMove(0, new Vector2(500, 700));
        f.Step();
        // A negative offset lies past the top. The finger moved 400, so anything from -399 to -1
        // shows a damped pull.
        Assert.InRange(view.ScrollOffset, -399f, -1f);
        f.Input.PointerUp(0, new Vector2(500, 700));
        f.Run(60);
        Assert.Equal(0f, view.ScrollOffset);
        Assert.Equal(1f, view.VerticalNormalizedPosition);
    }

    [Fact]
    public void A_slider_inside_the_content_takes_its_own_drag()
    {
        var (f, view, content, _) = MakeView(3000);
        var track = UiFixture.Box(content, "Track", 40, 100, 1000, 60);
        track.AddComponent<Image>();
        var slider = track.AddComponent<Slider>();

        f.Input.PointerDown(0, new Vector2(40, 330)); // canvas y: 200 (viewport) + 100 (row) + 30
        f.Step();
        // Moves 500 across and also 100 up, which would scroll the view if it took the drag.
        f.Input.PointerMove(0, new Vector2(540, 230));
        f.Step();
        f.Input.PointerUp(0, new Vector2(540, 230));
        f.Step();

        // The track starts at canvas x 40 and is 1000 wide: (540 - 40) / 1000 = 0.5.
        Assert.Equal(0.5f, slider.Value, 4);
        Assert.Equal(0f, view.ScrollOffset);
    }
}
