/*
 * Sends mouse samples through InputFeeder into a list of 500 rows and compares its scroll offset
 * with worked-out figures. The constructor builds canvas, viewport and list, steps once and then
 * fills the list. Turn moves the wheel total and hands it to Frame, which feeds the sample and
 * steps the loop. A row of 100 and a gap of 20 take 120 units, so the tests stay far from the end
 * of the list.
 */
using System.Numerics;
using Fusheng.Desktop.Input;
using Fusheng.Desktop.Rendering;
using Fusheng.Engine;
using Fusheng.Framework;

namespace Fusheng.Desktop.Tests.Input;

/// <summary>The mouse of the desktop window scrolls a recycling list: the wheel over it, and a drag with the left button.</summary>
public sealed class ListScrollingTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    // The default window: the canvas at half size, no bars.
    private static readonly Letterbox Box = Letterbox.Fit(540, 960);

    private readonly GameLoop _loop = new();
    private readonly InputFeeder _feeder;
    private readonly LineList _list;
    private int _wheel;

    public ListScrollingTests()
    {
        _feeder = new InputFeeder(_loop.Input);
        var canvas = _loop.Scenes.CreateScene("List").CreateRoot("Canvas").Stretch();
        var view = ScrollLayout.Viewport(canvas, "View", 0f, 200f, 0f, 200f);
        // Without inertia the list stops where the wheel or the drag leaves it, so the expected
        // offsets can be worked out.
        view.Inertia = false;
        _list = ScrollLayout.AddList<LineList>(view, l =>
        {
            l._prefab = LineRow.Template();
            l._width = 1000f;
            l._spacingSize = new Vector2(0f, 20f);
        });
        _loop.Step(1f / 60f);
        _list.OnStartShow(Enumerable.Range(0, 500));
    }

    private int FirstShown => _list.Rows.First().Index;

    [Fact]
    public void Turning_the_wheel_over_the_list_scrolls_it_and_brings_later_rows_in()
    {
        var over = new Vector2(270, 480); // the window's centre, over the list
        Frame(new MouseSample(over, false, 0));
        for (var i = 0; i < 10; i++)
        {
            Turn(over, -1); // towards the player: further down the list
        }

        Assert.Equal(10 * 120f, _list.ScrollView!.ScrollOffset, 1);
        // Row 10 starts at 1200, right at the top edge, and row 9 ends at 1180. The list may still
        // hold row 9 or have let it go, so both answers pass.
        Assert.InRange(FirstShown, 9, 10); // rows of 100 with gaps of 20: one row per notch

        Turn(over, +3);
        Assert.Equal(7 * 120f, _list.ScrollView.ScrollOffset, 1);
    }

    [Fact]
    public void Dragging_with_the_left_button_pulls_the_list_along_with_the_pointer()
    {
        var start = new Vector2(270, 700);
        Frame(new MouseSample(start, false, 0));
        Frame(new MouseSample(start, true, 0));
        // Thirteen frames, the first without movement, take the pointer up by 600 pixels. The
        // offset must match the whole way, with nothing lost at the start of the drag.
        for (var y = 700; y >= 100; y -= 50)
        {
            Frame(new MouseSample(new Vector2(270, y), true, 0));
        }

        Frame(new MouseSample(new Vector2(270, 100), false, 0));

        // 600 window pixels are 1200 canvas units: ten rows of 120.
        Assert.Equal(1200f, _list.ScrollView!.ScrollOffset, 1);
        Assert.Equal(10, FirstShown);
        Assert.Equal(Enumerable.Range(10, _list.Rows.Count), _list.Rows.Select(r => r.Index));
    }

    private void Turn(Vector2 at, int notches)
    {
        // A sample holds the running total: ten turns of -1 leave it at -10 notches, and +3 then
        // makes it -7.
        _wheel += notches * InputFeeder.WheelNotch;
        Frame(new MouseSample(at, false, _wheel));
    }

    private void Frame(MouseSample mouse)
    {
        _feeder.FeedMouse(mouse, Box, 1f / 60f);
        _loop.Step(1f / 60f);
    }

    private sealed class LineRow : ScrollViewItem<int>
    {
        /// <summary>
        /// The row carries a button of its own, so the drag test also shows that clickable rows do
        /// not keep a drag from the list. The height of 100 enters the expected offsets.
        /// </summary>
        public static LineRow Template()
        {
            var node = new Node("Row");
            node.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(1000f, 100f), new Vector2(0.5f, 0.5f));
            node.AddComponent<Image>();
            node.AddComponent<Button>();
            return node.AddComponent<LineRow>();
        }
    }

    private sealed class LineList : CycleScrollView<LineRow, int>
    {
        protected override ICycleViewEvent<int> InitCycleEvent() => new CycleViewEvents<LineRow, int>(this);
    }
}
