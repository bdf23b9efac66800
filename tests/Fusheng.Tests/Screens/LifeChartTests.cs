/*
 * Checks how a life is charted, how value tips are placed beside the numbers, and what the account
 * page says when a life ends. Most tests share one path: the stage begins a life, lives it to the
 * end, waits for the account page, then compares what the page shows with the player's own events
 * and attributes. Two tests need no life played: one feeds a series by hand, the other saves a
 * hand-made story. Internal fields such as the chart's lines and labels are read directly, so
 * renaming them breaks these tests.
 */
using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Framework;
using Fusheng.Screens;

namespace Fusheng.Tests.Screens;

public sealed class LifeChartTests : IDisposable
{
    private const string Sheet = "GameCanvas/Pages/CloseAccount/Bg/Dialog";
    /// <summary>
    /// Field initializers run in textual order, so the fresh context exists before the stage below
    /// is built in it. xUnit makes a new instance of the class for each test, which gives each one
    /// its own context and stage.
    /// </summary>
    private readonly EngineContext _context = EngineContext.StartFresh();
    private readonly LifeStage _stage = new LifeStage().Start();

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// A week takes the values of the last step at or before it, and weeks without a step carry the
    /// earlier value on. Here week 1 becomes 2, weeks 2 and 3 repeat it, week 4 is 3 and week 5 is
    /// 0.
    /// </summary>
    [Fact]
    public void A_series_holds_each_week_at_the_value_its_last_step_left()
    {
        var series = new LifeSeries { StartWeek = 1, Start = [1, 1, 1, 1, 1, 1] };
        series.Add(1, [2, 1, 1, 1, 1, 1]); // a step that takes no week
        series.Add(4, [3, 1, 1, 1, 1, 9]);
        series.Add(5, [0, 1, 1, 1, 1, 9]);
        Assert.Equal([2f, 2f, 2f, 3f, 0f], series.ByWeek(0));
        Assert.Equal([1f, 1f, 1f, 9f, 9f], series.ByWeek(5));
        Assert.Equal(9, series.Highest());
        Assert.Equal(5, series.LastWeek);
        // A step must bring a value for each of the six attributes, and an attribute index must
        // lie in 0 to 5.
        Assert.Throws<ArgumentException>(() => series.Add(6, [1, 2, 3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => series.ByWeek(6));

        // Before any step the chart has the start alone.
        Assert.Equal([4f], new LifeSeries { StartWeek = 3, Start = [4, 0, 0, 0, 0, 0] }.ByWeek(0));
    }

    [Fact]
    public void The_account_charts_the_life_step_by_step_with_its_ending_marked_and_every_line_named()
    {
        _stage.BeginLife();
        _stage.LiveToTheEnd();
        _stage.Play.WaitUntil(() => _stage.Account.IsShowing, "the account");
        _stage.Play.Seconds(0.3f);

        var chart = _stage.Account._chart!;
        var series = chart.Series!;
        var player = _stage.Player;
        Assert.Equal(player.Events.Count, series.Count);
        Assert.True(series.Ended);
        // The series counts attributes from 0 and the player's dictionary from 1, hence i + 1. The
        // last step must equal the values the player ended with.
        for (var i = 0; i < 6; i++) Assert.Equal(player.GamingAttributesDict[i + 1], series.ValuesAt(series.Count - 1)[i]);

        var lines = chart._lines!;
        Assert.Equal(6, lines.Series.Count);
        for (var i = 0; i < 6; i++) Assert.Equal(Theme.Default.Attribute((AttributeType)(i + 1)).Hue with { A = 1f }, lines.Series[i].Color);
        // The ending's marker is a point index, so the last point is PointCount - 1.
        Assert.Equal(lines.PointCount - 1, lines.Marker);
        Assert.True(_stage.Play.Find(Sheet + "/Chart/Ending").ActiveInHierarchy);

        // The six glyphs at the lines' ends stand apart, inside the chart.
        var size = _stage.Play.Find(Sheet + "/Chart").Size;
        var ends = Enumerable.Range(1, 6).Select(i => _stage.Play.Find(Sheet + "/Chart/End" + i)).ToList();
        Assert.All(ends, e => Assert.True(e.ActiveInHierarchy));
        // Sorting by height first means that checking neighbours is enough to show that no two
        // glyphs overlap.
        var ys = ends.Select(e => e.AnchoredPosition.Y).Order().ToList();
        for (var i = 1; i < ys.Count; i++) Assert.True(ys[i] - ys[i - 1] >= chart._glyphSize, $"glyphs {ys[i - 1]} and {ys[i]} overlap");
        Assert.All(ends, e => Assert.InRange(e.AnchoredPosition.X + e.Size.X, 0f, size.X + 1f));
        Assert.Equal($"第{series.LastWeek}周", chart._lastWeek!.Text);
    }

    [Fact]
    public void Beside_the_journal_the_chart_spans_its_first_and_newest_entries_and_the_values_tips_rise_inside_the_panel()
    {
        // The canvas size is set, and a frame stepped, before the life begins, so the journal page
        // is laid out for the wide shape.
        _stage.Loop.Scenes.CanvasSize = WindowShapeTests.CanvasOf(1920, 1080);
        _stage.Play.Step(1);
        var tips = new List<System.Numerics.Vector2>();
        // Subscribed before the life begins, so tips raised by its first entries are collected
        // too.
        ValueTipManager.ShowTipRectTransform += (at, _) => tips.Add(at);
        _stage.BeginLife();
        var panel = _stage.Play.Find(LifeStage.DiaPath + "/PlayerInfo");
        var side = panel.GetComponent<LifeSide>()!;
        var chart = side._chart!;
        var shows = _stage.Journal.Shows;
        // Looks up the newest entry again on each call, so the expected last week moves on as the
        // journal grows.
        void Spans()
        {
            _stage.Play.Seconds(0.1f);
            Assert.Equal($"第{shows[0].Week}周", chart._firstWeek!.Text);
            Assert.Equal($"第{shows[^1].Week}周", chart._lastWeek!.Text);
            Assert.Equal($"第{shows[^1].Week}周", side._week!.Text);
        }

        for (var i = 0; i < 12; i++)
        {
            _stage.TapJournal();
            Spans();
        }

        _stage.LiveToTheEnd();
        Spans();

        // Every tip rose from inside the panel, clear of the value it told of.
        Assert.NotEmpty(tips);
        var box = panel.GetWorldRect();
        // A tip's point is its horizontal centre, so half of this two-digit width is taken to each
        // side in the checks below.
        var tipWidth = TextMeasurer.Current.MeasureWidth("+00", Theme.Default.Type.Number.Size);
        foreach (var at in tips)
        {
            Assert.InRange(at.X - tipWidth / 2f, box.X, box.Right);
            Assert.InRange(at.X + tipWidth / 2f, box.X, box.Right);
            Assert.InRange(at.Y, box.Y, box.Bottom);
        }

        foreach (var att in panel.GetComponentsInChildren<AttributeInDia>(true))
        {
            var value = att._text!;
            // In this layout the number ends at its node's right edge, so its left edge is that
            // edge less the text's width.
            var numberLeft = value.Node.GetWorldRect().Right - value.PreferredWidth;
            Assert.True(att.TipPoint().X + tipWidth / 2f <= numberLeft, $"attribute {att.TypeId}'s tip lies over its value");
        }
    }

    /// <summary>
    /// In the portrait strip a value tip rises beside a two-digit value with the theme's room
    /// between them ("12 +1", not "12+1"); the widest tip still touches neither its value nor the
    /// next one and stays inside the strip.
    /// </summary>
    [Fact]
    public void In_the_portrait_strip_a_value_tip_keeps_its_room_from_its_value_and_the_next()
    {
        _stage.BeginLife();
        var panel = _stage.Play.Find(LifeStage.DiaPath + "/PlayerInfo");
        var cells = panel.GetComponentsInChildren<AttributeInDia>(true).OrderBy(a => a.TypeId).ToArray();
        // Two digits in each cell make the values wide, which leaves the tips less room.
        foreach (var att in cells) att.UpdateData(12);
        _stage.Play.Step();

        var space = Theme.Default.Space;
        var measurer = TextMeasurer.Current;
        var size = Theme.Default.Type.Number.Size;
        float Half(string text) => measurer.MeasureWidth(text, size) / 2f;
        // In the strip the number is centred in its node, so its edges lie half its width either
        // side of the centre.
        float ValueLeft(AttributeInDia a) => a._text!.Node.GetWorldRect().Center.X - a._text.PreferredWidth / 2f;
        float ValueRight(AttributeInDia a) => a._text!.Node.GetWorldRect().Center.X + a._text.PreferredWidth / 2f;
        for (var i = 0; i < cells.Length; i++)
        {
            var at = cells[i].TipPoint();
            Assert.True(at.X - Half("+00") - ValueRight(cells[i]) > 0f, $"attribute {i + 1}: the widest tip touches its value");
            Assert.True(at.X - Half("+1") - ValueRight(cells[i]) >= space.S - 0.01f, $"attribute {i + 1}: \"+1\" stands closer than {space.S} to its value");
            var last = i + 1 == cells.Length;
            // A tip is bounded on the right by the next cell's number, or by the strip's edge for
            // the last cell, which has no neighbour.
            var end = last ? panel.GetWorldRect().Right : ValueLeft(cells[i + 1]);
            // The widest tip must leave XS before a neighbouring value but may reach right up to
            // the strip's edge; the common "+1" below must leave S in both cases.
            Assert.True(at.X + Half("+00") <= end - (last ? 0f : space.XS) + 0.01f, $"attribute {i + 1}: the widest tip reaches the next value or leaves the strip");
            Assert.True(at.X + Half("+1") <= end - space.S + 0.01f, $"attribute {i + 1}: \"+1\" crowds the next value or the strip's edge");
        }
    }

    [Fact]
    public void The_first_life_finds_its_ending_and_every_event_it_met_and_the_same_life_again_finds_none()
    {
        _stage.BeginLife();
        _stage.LiveToTheEnd();
        _stage.Play.WaitUntil(() => _stage.Account.IsShowing, "the account");
        // An event met twice in a life counts once in the news, hence Distinct.
        var met = _stage.Player.Events.Distinct().Count();
        Assert.Equal($"{CloseAccount.NewEndingNews}　·　初见 {met} 件事", _stage.Account._news!.Text);
        Assert.Equal(met, _stage.Account.Story!.Moments.Select(m => m.EventId).Distinct().Count());

        // What the next life found is counted against this one: only what is new to both.
        var first = _stage.Player.Events.ToHashSet();
        _stage.Play.Seconds(0.6f);
        _stage.Play.Key(Key.Escape);
        _stage.Play.WaitUntil(() => !_stage.Account.IsShowing, "the account to close");
        _stage.Play.Key(Key.Enter);
        _stage.Play.WaitUntil(() => !_stage.Dia.IsShowing, "the journal to close");
        _stage.BeginLife();
        _stage.LiveToTheEnd();
        _stage.Play.WaitUntil(() => _stage.Account.IsShowing, "the second account");
        // Counts second-life events absent from the first: if the first met 1, 2, 3 and the second
        // 2, 3, 4, fresh is 1.
        var fresh = _stage.Player.Events.Distinct().Count(id => !first.Contains(id));
        var news = _stage.Account._news!.Text;
        // A life's last event is its ending, so the new-ending words must appear exactly when the
        // first life never met that event. The checks hold whether or not the second life repeats
        // the first.
        Assert.Equal(first.Contains(_stage.Player.Events[^1]), !news.Contains(CloseAccount.NewEndingNews, StringComparison.Ordinal));
        Assert.Equal(fresh > 0, news.Contains($"初见 {fresh} 件事", StringComparison.Ordinal));
    }

    [Fact]
    public void Saving_the_picture_without_a_window_says_so_in_a_tip_and_writes_nothing()
    {
        _stage.BeginLife();
        _stage.LiveToTheEnd();
        _stage.Play.WaitUntil(() => _stage.Account.IsShowing, "the account");
        _stage.Play.Seconds(0.6f);
        // Collecting starts only after the life is over, so the list holds just what pressing the
        // button raises.
        var tips = new List<string>();
        TipQueue.ShowTipAction += tips.Add;
        _stage.Play.Press(Sheet + "/Keep/SavePicture");
        Assert.Equal([LifePicture.NoWindowTip], tips);
        Assert.True(_stage.Account.IsShowing);
    }

    /// <summary>A picture that cannot be written (a file where its folder should be) is told in Chinese, on one tip, with the system's reason left to the log.</summary>
    [Fact]
    public void A_picture_that_cannot_be_written_is_told_in_a_tip_of_its_own()
    {
        using var folder = new Fusheng.Testing.TempFolder();
        File.WriteAllText(folder.File("blocked"), "");
        // With a renderer in place the save gets past the no-window case and fails on the folder,
        // whose parent path is a plain file.
        Pictures.Renderer = new BlankRenderer();
        var tips = new List<string>();
        TipQueue.ShowTipAction += tips.Add;
        var story = new LifeStory { Moments = [new LifeMoment(1, "第一件事", 1)] };
        Assert.Null(LifePicture.Save(story, folder: Path.Combine(folder.File("blocked"), "Fusheng")));
        Assert.Equal([LifePicture.FailedTip], tips);
        Assert.True(HeadlessTextMeasurer.Instance.MeasureWidth(LifePicture.FailedTip, Theme.Default.Type.Body.Size) <= Fusheng.Scenes.TipLayer.SliderWidth - 48f);
    }

    /// <summary>
    /// Stands in for real drawing: it ignores the node and the size and writes four bytes, so no
    /// window is needed.
    /// </summary>
    private sealed class BlankRenderer : IPictureRenderer
    {
        public void RenderPng(Node root, int width, int height, Stream png) => png.Write([137, 80, 78, 71]);
    }
}
