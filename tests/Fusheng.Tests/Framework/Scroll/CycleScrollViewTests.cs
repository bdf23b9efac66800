/*
 * Drives a recycling list of numbers through a real scene, using drags, wheel turns, keys and
 * direct scrolling. The constructor builds a canvas, a view and a list whose rows are copies of
 * one template; each test then shows a range of data, scrolls, and reads the rows back. Row i
 * covers 10 + 210i to 210 + 210i below the content's top, and most expected numbers follow from
 * that. The row and list classes at the end fix the generic types and count how often a row is
 * given data.
 */
using System.Numerics;
using Fusheng.Engine;
using Fusheng.Framework;
using Fusheng.Testing;

namespace Fusheng.Tests.Framework.Scroll;

/// <summary>The recycling list: what it makes, how rows come and go as it scrolls, and reuse.</summary>
public sealed class CycleScrollViewTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();
    private readonly GameLoop _loop;
    private readonly SceneDriver _play;
    private readonly NumberList _list;

    public CycleScrollViewTests()
    {
        TextMeasurer.Current = HeadlessTextMeasurer.Instance;
        _loop = new GameLoop();
        var scene = _loop.Scenes.CreateScene("List");
        var canvas = scene.CreateRoot("Canvas").Stretch();

        // A view 1000 high (the canvas is 1920), rows 200 high with their pivot at their centre.
        var view = ScrollLayout.Viewport(canvas, "View", 40f, 460f, 40f, 460f);
        // The insets of 460 above and below leave 1920 - 920 = 1000 for the view. Clamped movement
        // stops at the content's ends, so a drag that overshoots still comes to rest on an edge.
        view.Movement = ScrollMovement.Clamped;
        _list = ScrollLayout.AddList<NumberList>(view, l =>
        {
            l._prefab = NumberRow.Template();
            l._width = 1000f;
            l._spacingTop = 10f;
            l._spacingBottom = 10f;
            l._spacingSize = new Vector2(0f, 10f);
        });
        _play = new SceneDriver(_loop);
        _play.Step();
    }

    private int[] ShownIndices() => _list.Rows.Select(r => r.Index).ToArray();

    [Fact]
    public void A_long_list_makes_only_the_rows_that_fill_the_view_one_under_the_other()
    {
        _list.OnStartShow(Enumerable.Range(0, 100));

        // Below the content's top edge: 10 of spacing, then each 200-high row and a gap of 10.
        Assert.Equal([110f, 320f, 530f, 740f, 950f], _list.Rows.Select(r => r.Rect.AnchoredPosition.Y));
        // Row 3 ends at 840 and row 4 at 1050, so five rows are the fewest that cover a view of
        // 1000.
        Assert.Equal([0, 1, 2, 3, 4], ShownIndices());
        // The top spacing of 10 plus five rows of 200, each followed by 10: 10 + 5 * 210 = 1060.
        Assert.Equal(1060f, _list.ContentHeight);
        Assert.Equal(1060f + 210f, _list._contentRect!.Size.Y); // one row ahead while data follows
        Assert.Equal("4", _list.Rows.Last().Label.Text);
    }

    [Fact]
    public void Scrolling_down_and_back_recycles_rows_in_order_and_keeps_their_number()
    {
        _list.OnStartShow(Enumerable.Range(0, 100));
        var rows = _list.Rows.Count;

        _play.Drag("Canvas/View", new Vector2(0f, -630f), frames: 20); // three rows up
        _play.Step(5);
        var shown = ShownIndices();
        Assert.Equal(Enumerable.Range(shown[0], shown.Length), shown);
        // At an offset of 630 row 2 ends exactly on the view's top edge (10 + 420 + 200), so it
        // may be kept or already recycled; both are right.
        Assert.InRange(shown[0], 2, 3);
        Assert.InRange(_list.Rows.Count, rows, rows + 1);

        // Farther than the 630 scrolled before, so the list runs into its top edge.
        _play.Drag("Canvas/View", new Vector2(0f, 900f), frames: 20);
        _play.Step(5);
        Assert.Equal(0, ShownIndices()[0]);
        Assert.Equal(0f, _list.Rows.First().Rect.AnchoredPosition.Y - 110f, 1);
        // The data equals the index here, so a recycled row still carrying its former number would
        // show up.
        Assert.All(_list.Rows, r => Assert.Equal(r.Index.ToString(), r.Label.Text));
    }

    [Fact]
    public void A_thousand_rows_scrolled_end_to_end_by_the_wheel_keep_the_row_count_fixed()
    {
        _list.OnStartShow(Enumerable.Range(0, 1000));
        var made = CountRows();

        // One counter limits both loops: a list that stops moving ends in a failed assertion
        // instead of hanging the run.
        var guard = 0;
        while (ShownIndices()[^1] < 999 && guard++ < 2000)
        {
            _play.Wheel("Canvas/View", -5f); // five notches at once: three rows in one frame
            Assert.InRange(_list.Rows.Count, 5, 7);
        }

        Assert.Equal(999, ShownIndices()[^1]);
        Assert.Equal(1000 * 210f + 10f, _list.ContentHeight);
        Assert.Equal(_list.ContentHeight, _list._contentRect!.Size.Y); // nothing ahead once the last row is placed
        while (ShownIndices()[0] > 0 && guard++ < 4000)
        {
            _play.Wheel("Canvas/View", 5f);
        }

        Assert.Equal(0, ShownIndices()[0]);
        // Parked rows are counted too, so making new rows in place of recycling old ones would
        // push this past the two spare rows allowed.
        Assert.InRange(CountRows(), made, made + 2);
    }

    [Fact]
    public void A_jump_of_many_rows_in_one_frame_leaves_no_gap()
    {
        _list.OnStartShow(Enumerable.Range(0, 200));
        for (var i = 0; i < 40; i++)
        {
            _play.Wheel("Canvas/View", -5f);
        }

        // The rows are read without stepping a frame, so the list has to refill the view as the
        // position is set, with some 120 rows to go back over.
        _list.ScrollView!.VerticalNormalizedPosition = 1f; // straight back to the top
        Assert.Equal([0, 1, 2, 3, 4], ShownIndices().Take(5));
    }

    [Fact]
    public void A_view_whose_edge_rests_in_the_gap_between_rows_leaves_the_rows_alone()
    {
        _list.OnStartShow(Enumerable.Range(0, 100));
        _list.ScrollBy(55f); // the view's bottom edge between row 4 (ends at 1050) and row 5 (starts at 1060)
        var rows = _list.Rows.ToArray();
        var shows = rows.Sum(r => r.Shows);

        // The bottom edge moves between 1055 and 1057, inside the gap, and the top edge stays
        // within row 0, so no row has cause to come or go.
        for (var i = 0; i < 5; i++)
        {
            _list.ScrollBy(2f);
            _list.ScrollBy(-2f);
        }

        Assert.Equal(rows, _list.Rows);
        // Equal rows alone would not reveal one that was recycled and put straight back; a
        // repeated delivery of data raises this sum.
        Assert.Equal(shows, _list.Rows.Sum(r => r.Shows));
        Assert.Equal(0, _list.IdleRows);
    }

    [Fact]
    public void The_keyboard_scrolls_by_rows_and_pages_and_jumps_to_either_end()
    {
        _list.OnStartShow(Enumerable.Range(0, 300));

        _play.Key(Key.Down);
        Assert.Equal(210f, _list.ScrollView!.ScrollOffset, 1);
        // A row with its gap is 210, so a page is 1000 - 210 = 790, and 210 + 790 gives 1000.
        _play.Key(Key.PageDown);
        Assert.Equal(1000f, _list.ScrollView.ScrollOffset, 1); // a view less one row
        _play.Key(Key.Up);
        Assert.Equal(790f, _list.ScrollView.ScrollOffset, 1);

        _play.Key(Key.End);
        Assert.Equal(299, ShownIndices()[^1]);
        Assert.Equal(0f, _list.ScrollView.VerticalNormalizedPosition);
        // The jump crosses almost 300 rows, yet those passed on the way must not pile up.
        Assert.InRange(_list.Rows.Count, 5, 7);

        _play.Key(Key.Home);
        Assert.Equal(0, ShownIndices()[0]);
        Assert.Equal(0f, _list.ScrollView.ScrollOffset, 1);
    }

    [Fact]
    public void Rows_made_before_a_reset_are_reused_by_the_next_show()
    {
        _list.OnStartShow(Enumerable.Range(0, 100));
        var first = _list.Rows.ToHashSet();

        _list.ResetContent();
        Assert.Empty(_list.Rows);
        // A reset parks the rows for later use, and the content shrinks to nothing.
        Assert.Equal(first.Count, _list.IdleRows);
        Assert.Equal(0f, _list._contentRect!.Size.Y);

        // Three items need fewer rows than were parked, so each can come from the first show.
        // Starting at 500 sets the data apart from the indices 0 to 2.
        _list.OnStartShow(Enumerable.Range(500, 3));
        Assert.All(_list.Rows, r => Assert.Contains(r, first));
        Assert.Equal(["500", "501", "502"], _list.Rows.Select(r => r.Label.Text));
        // Shown and parked rows together still equal the first show's number: nothing new was
        // made.
        Assert.Equal(CountRows(), first.Count);

        _list.ResetContent();
        _list.OnStartShow([]);
        Assert.Empty(_list.Rows);
    }

    [Fact]
    public void The_edge_reports_follow_the_rows_edges_against_the_view()
    {
        _list.OnStartShow(Enumerable.Range(0, 100));
        var recorder = new Recorder();
        var view = new Vector2[4];
        ScrollViewItem<int>.GetCorners(_list._scrollViewRect!, view);
        var row = _list.Rows.First();
        // The recorder takes the place of the list's own handler, so a report is noted and not
        // acted on; the row stays where the test puts it.
        row.CycleEvent = recorder;
        // Corner 1 gives the view's top edge. Y grows downward, so a row lies above the view when
        // its bottom is less than this.
        var viewTop = view[1].Y;

        // Index 0: a gap above it asks for nothing earlier; moved wholly above the view, it leaves.
        row.Rect.AnchoredPosition = row.Rect.AnchoredPosition with { Y = 300f };
        row.ListenerCorners(view, true, 100);
        Assert.Equal([], recorder.Reports);
        // The position is the row's centre: at -120 its bottom is at -20, above the content's top,
        // which is the view's top while nothing is scrolled.
        row.Rect.AnchoredPosition = row.Rect.AnchoredPosition with { Y = -120f };
        row.ListenerCorners(view, true, 100);
        Assert.Equal(["remove head"], recorder.Reports);
        Assert.True(row.Rect.GetWorldRect().Bottom < viewTop);

        // As the last row, with more data below and its bottom above the view's bottom: add last.
        recorder.Reports.Clear();
        row.ListenerCorners(view, false, 100);
        Assert.Equal(["add last"], recorder.Reports);
        recorder.Reports.Clear();
        // With a total of 1, index 0 is the final item, so the room below it asks for nothing.
        row.ListenerCorners(view, false, 1);
        Assert.Equal([], recorder.Reports);
    }

    [Fact]
    public void First_and_last_skip_inactive_siblings()
    {
        _list.OnStartShow(Enumerable.Range(0, 100));
        var rows = _list.Rows.ToArray();
        Assert.True(rows[0].isFirst());
        Assert.True(rows[^1].isLast());
        Assert.False(rows[1].isFirst());

        // Parked rows remain under the content as inactive children, so the ends of the list have
        // to be judged among active siblings.
        rows[0].Node.SetActive(false);
        rows[^1].Node.SetActive(false);
        Assert.True(rows[1].isFirst());
        Assert.True(rows[^2].isLast());
    }

    /// <summary>
    /// Counts shown and parked rows alike, which makes it the number of rows made so far under the
    /// content.
    /// </summary>
    private int CountRows() => _list._contentRect!.GetComponentsInChildren<NumberRow>(includeInactive: true).Length;

    private sealed class Recorder : ICycleViewEvent<int>
    {
        public List<string> Reports { get; } = [];

        public void OnAddHead(ScrollViewItem<int> currFirst) => Reports.Add("add head");

        public void OnAddLast(ScrollViewItem<int> currLast) => Reports.Add("add last");

        public void OnRemoveHead(ScrollViewItem<int> head) => Reports.Add("remove head");

        public void OnRemoveLast(ScrollViewItem<int> last) => Reports.Add("remove last");
    }
}

/// <summary>A row showing its number.</summary>
internal sealed class NumberRow : ScrollViewItem<int>
{
    public Label Label = null!;

    /// <summary>How often the row was given data.</summary>
    public int Shows;

    public static NumberRow Template()
    {
        var node = new Node("Row");
        // The pivot is in the row's middle, so its position is its centre: the first row sits at
        // 10 + 100 = 110.
        node.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(1000f, 200f), new Vector2(0.5f, 0.5f));
        node.AddComponent<Image>();
        var text = node.CreateChild("Text").Stretch();
        var label = text.AddComponent<Label>();
        label.RaycastTarget = false;
        // The label belongs to the template; the tests that read row texts rely on each copy
        // pointing at its own label.
        return node.AddComponent<NumberRow>(r => r.Label = label);
    }

    public override void UpdateShowData(int index, int data)
    {
        base.UpdateShowData(index, data);
        // Counts each delivery of data, whether the row is new or reused.
        Shows++;
        Label.Text = data.ToString();
    }
}

internal sealed class NumberList : CycleScrollView<NumberRow, int>
{
    protected override ICycleViewEvent<int> InitCycleEvent() => new CycleViewEvents<NumberRow, int>(this);
}
