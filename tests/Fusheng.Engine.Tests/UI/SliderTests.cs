/*
 * Checks that a slider's value, its fill and handle, and its change events agree, whether code or
 * a pointer sets the value. MakeSlider builds a track 1000 wide from canvas x 40 with both parts
 * attached, so a pointer's value is (x - 40) / 1000 for the default range. Pointer input needs a
 * step to take effect; assignments show at once.
 */
using System.Numerics;

namespace Fusheng.Engine.Tests.UI;

public class SliderTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    private static (UiFixture F, Slider Slider, Node Fill, Node Handle) MakeSlider()
    {
        var f = new UiFixture();
        var node = f.Box("Volume", 40, 100, 1000, 60);
        node.AddComponent<Image>(); // the track: what the pointer hits where the fill has not reached
        var fill = node.CreateChild("Fill").Stretch();
        fill.AddComponent<Image>();
        var handle = node.CreateChild("Handle");
        // The pivot is centred horizontally, so the handle's middle sits on the anchor the slider
        // moves.
        handle.Place(Vector2.Zero, Vector2.Zero, new Vector2(40, 60), new Vector2(0.5f, 0f));
        handle.AddComponent<Image>();
        var slider = node.AddComponent<Slider>(s =>
        {
            s.FillRect = fill;
            s.HandleRect = handle;
        });
        return (f, slider, fill, handle);
    }

    [Fact]
    public void Value_is_clamped_and_moves_the_fill_and_the_handle()
    {
        var (_, slider, fill, handle) = MakeSlider();
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);
        slider.MinValue = -20;
        slider.MaxValue = 20;

        slider.Value = 10;
        // (10 - -20) / (20 - -20) = 30 / 40 = 0.75, which is 750 of the track's 1000.
        Assert.Equal(0.75f, slider.NormalizedValue);
        Assert.Equal(0.75f, fill.AnchorMax.X);
        Assert.Equal(0f, fill.AnchorMin.X);
        Assert.Equal(new Vector2(0.75f, 0f), handle.AnchorMin);
        Assert.Equal(750f, fill.Size.X);

        slider.Value = 99;
        Assert.Equal(20f, slider.Value);
        slider.Value = 20; // unchanged: no event
        slider.Value = float.NaN; // nonsense falls back to the minimum
        Assert.Equal(-20f, slider.Value);
        // Moves the fill like a normal assignment but must leave no entry in the list below.
        slider.SetValueWithoutNotify(0);
        Assert.Equal(0.5f, fill.AnchorMax.X);
        Assert.Equal([10f, 20f, -20f], changes);
    }

    [Fact]
    public void Whole_numbers_round_and_shrinking_the_range_clamps_the_value()
    {
        var (_, slider, fill, _) = MakeSlider();
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        slider.Value = 3.6f;
        Assert.Equal(4f, slider.Value);
        // 0.24 of the range 0..10 is 2.4, which rounds to 2.
        slider.NormalizedValue = 0.24f;
        Assert.Equal(2f, slider.Value);

        slider.MaxValue = 1;
        Assert.Equal(1f, slider.Value);
        Assert.Equal(1f, fill.AnchorMax.X);
        slider.MinValue = 1; // empty range
        // With minimum and maximum equal there is no span to divide by; the result must be 0, not
        // NaN.
        Assert.Equal(0f, slider.NormalizedValue);
    }

    [Fact]
    public void Pressing_and_dragging_set_the_value_while_interactable()
    {
        var (f, slider, _, _) = MakeSlider();
        f.Input.PointerDown(0, new Vector2(290, 130)); // a quarter along the track
        f.Step();
        Assert.Equal(0.25f, slider.Value, 4);
        f.Input.PointerMove(0, new Vector2(790, 400)); // off the track vertically still drags
        f.Step();
        Assert.Equal(0.75f, slider.Value, 4);
        f.Input.PointerMove(0, new Vector2(2000, 130));
        // Queued behind the move, so both are handled from the same step, past the track's right
        // end.
        f.Input.PointerUp(0, new Vector2(2000, 130));
        f.Step();
        f.Step();
        Assert.Equal(1f, slider.Value);

        slider.Interactable = false;
        // This spot gave 0.25 earlier, so a value still at 1 shows the tap was ignored.
        f.Tap(new Vector2(290, 130));
        Assert.Equal(1f, slider.Value);
    }
}
