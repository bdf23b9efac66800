using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Framework;
using Fusheng.Screens;
using Fusheng.Tests.Core;

namespace Fusheng.Tests.Screens;

/// <summary>往世录, a life read again and 图鉴, played from the menu over a small archive written by hand.</summary>
public sealed class PastLivePagesTests : IDisposable
{
    private const string Menu = "GameCanvas/Pages/MainMenu/Bg/Body/Actions/Past/";
    private const string Lives = "GameCanvas/Pages/PastLives/Bg/Body/";
    private const string Reader = "GameCanvas/Pages/ReadLife/Bg/Body/";
    private readonly EngineContext _context = EngineContext.StartFresh();
    private readonly GameStage _stage = new(shipped: true);
    private readonly GameTables _tables = Fixtures.ShippedTables();
    private readonly int[] _endings;
    private readonly int[] _talents;
    private readonly int[] _events;
    private readonly long[] _ids = new long[3];

    public PastLivePagesTests()
    {
        _endings = [.. ArchiveCollection.EndingIds(_tables).Take(2)];
        _talents = [.. _tables.TalentList.Talents.Take(5).Select(t => t.Id)];
        _events = [.. _tables.EventList.GameEvents.Values.Where(e => !e.EndCheck).Take(40).Select(e => e.Id)];
    }

    public void Dispose() => _stage.Dispose();

    /// <summary>Three lives: the first ends in ending 0 (talents 0 1 2), the second in ending 1 (0 3 4), the third was left unfinished (1 3 4).</summary>
    private void WriteArchive(int entries = 30)
    {
        using var archive = LifeArchive.Open(LifeArchive.PathIn(_stage.DataFolder));
        var day = new DateTimeOffset(2026, 5, 1, 8, 0, 0, TimeSpan.Zero);
        int[][] held = [[_talents[0], _talents[1], _talents[2]], [_talents[0], _talents[3], _talents[4]], [_talents[1], _talents[3], _talents[4]]];
        for (var life = 0; life < 3; life++)
        {
            var id = _ids[life] = archive.BeginLife("fixture-" + life, day.AddHours(life), held[life], [1, 2, 3, 4, 5, 6]);
            int[] after = [1, 2, 3, 4, 5, 6];
            for (var step = 0; step < entries; step++)
            {
                after[step % 6] += 1;
                var last = step == entries - 1 && life < 2;
                var ev = last ? _endings[life] : _events[(step + life * 7) % _events.Length];
                archive.RecordStep(id, step, step + 1, ev, $"第{life}世的第{step}件事，写得长一点，好让这一行折成两行。", [0, 0, 0, 0, 0, 0], [.. after], step + 2, ended: last);
            }
        }
    }

    private void OpenFromMenu<T>(string button) where T : UIBase
    {
        _stage.Play.Press(Menu + button);
        _stage.Play.WaitUntil(() => _stage.Page<T>().IsShowing, typeof(T).Name + " to show");
        _stage.Play.Seconds(0.3f);
    }

    [Fact]
    public void The_past_lives_list_newest_first_filter_by_ending_and_talent_and_open_a_life_to_read_again()
    {
        WriteArchive();
        _stage.Start();
        OpenFromMenu<PastLives>("PastLives");
        var page = _stage.Page<PastLives>();
        Assert.Equal([_ids[2], _ids[1], _ids[0]], page.Loaded.Select(l => l.Id));
        Assert.Equal("共 3 世", page._count!.Text);
        Assert.StartsWith(PastLifeRow.UnfinishedMark, page._list!.Rows.First().Node.FindDeep("Title")!.GetComponent<Label>()!.Text);

        // F steps to the first ending found; the talent filter narrows it again, to nothing.
        _stage.Play.Key(Key.F);
        Assert.Equal(_endings.Min(), page.Filter.EndingId);
        Assert.Equal([_ids[Array.IndexOf(_endings, _endings.Min())]], page.Loaded.Select(l => l.Id));
        _stage.Play.Press(Lives + "Filter/Talent");
        Assert.Equal(_talents.Min(), page.Filter.TalentId);
        var withBoth = page.Loaded.Count;
        Assert.Equal(withBoth == 0, page._empty!.Node.ActiveSelf);
        if (withBoth == 0) Assert.Equal(PastLives.EmptyFilteredLine, page._empty.Text);

        // Past the last ending, every ending again; a talent alone.
        _stage.Play.Key(Key.F);
        _stage.Play.Key(Key.F);
        Assert.Null(page.Filter.EndingId);
        Assert.All(page.Loaded, l => Assert.Contains(page.Filter.TalentId!.Value, l.Talents));
        Assert.Equal(page.Loaded.Count, page.Total);

        // A row opens the life: its chart, its strip at the first entry, every entry in the list.
        // (opened under a talent filter, which the list keeps on the way back)
        while (page.Filter.TalentId != _talents.Min()) _stage.Play.Key(Key.T);
        var oldest = page.Loaded[^1].Id;
        _stage.Play.Press(page._list.Rows.Last().Node.FindDeep("Sheet")!);
        var reader = _stage.Page<ReadLife>();
        _stage.Play.WaitUntil(() => reader.IsShowing, "the life to be read");
        _stage.Play.Seconds(0.3f);
        Assert.Same(reader, PageStack.Instance.Top); // the list is paused beneath it
        Assert.Equal(oldest, reader.Story!.ArchiveId);
        Assert.Equal(30, reader.Story.Series.Count);
        Assert.Equal(30, reader._chart!.Series!.Count);
        Assert.Equal(0, reader.StripStep);
        Assert.Equal("2", reader._values[0].Text); // attribute 1 after the first entry
        // 第1周 to 第30周: thirty weeks, both ends counted.
        Assert.StartsWith(string.Format(ReadLife.LineFormat, 30, 30), reader._line!.Text);

        // Scrolled on, the strip shows the attributes of the entry now at the top.
        _stage.Play.Wheel(Reader + "Journal/List", -12);
        _stage.Play.Seconds(0.5f);
        Assert.True(reader.StripStep > 0, "the strip did not follow the reading");
        var values = reader.Story.Series.ValuesAt(reader.StripStep).ToArray();
        Assert.Equal([.. values.Select(v => v.ToString(System.Globalization.CultureInfo.InvariantCulture))], reader._values.Select(l => l.Text));

        // Headless there is nothing to draw a picture with: 存为图片 (and P) say so and the page stays.
        var tips = new List<string>();
        TipQueue.ShowTipAction += tips.Add;
        _stage.Play.Press(Reader + "Side/Header/SavePicture");
        _stage.Play.Key(Key.P);
        Assert.Equal([LifePicture.NoWindowTip, LifePicture.NoWindowTip], tips);
        Assert.True(reader.IsShowing);

        // Esc goes back to the list as it was left, and again to the menu.
        var filter = page.Filter;
        _stage.Play.Key(Key.Escape);
        _stage.Play.WaitUntil(() => page.IsShowing && !reader.IsShowing, "the list to come back");
        Assert.Same(page, PageStack.Instance.Top);
        Assert.Equal(filter, page.Filter);
        _stage.Play.Seconds(0.3f);
        _stage.Play.Key(Key.Escape);
        _stage.Play.WaitUntil(() => _stage.Page<MainMenu>().IsShowing, "the menu to come back");
    }

    [Fact]
    public void Each_life_counts_the_same_weeks_in_the_list_as_read_again_unfinished_or_not()
    {
        // Every life's journal runs 第1周 to 第30周; the unfinished one stood at week 31 when it stopped.
        WriteArchive();
        _stage.Start();
        OpenFromMenu<PastLives>("PastLives");
        var page = _stage.Page<PastLives>();
        var reader = _stage.Page<ReadLife>();
        foreach (var row in page._list!.Rows.ToList())
        {
            var life = row.ShowData!;
            Assert.Equal(string.Format(PastLifeRow.WeeksFormat, 30), row.Node.FindDeep("Weeks")!.GetComponent<Label>()!.Text);
            _stage.Play.Press(row.Node.FindDeep("Sheet")!);
            _stage.Play.WaitUntil(() => reader.IsShowing, "the life to be read");
            Assert.Equal(life.Id, reader.Story!.ArchiveId);
            Assert.StartsWith(string.Format(ReadLife.LineFormat, 30, 30), reader._line!.Text);
            _stage.Play.Seconds(0.3f);
            _stage.Play.Key(Key.Escape);
            _stage.Play.WaitUntil(() => page.IsShowing && !reader.IsShowing, "the list to come back");
            _stage.Play.Seconds(0.3f);
        }

        Assert.Equal(3, page.Loaded.Count);
        Assert.Equal(0, LifeWeeks.Lived(0, 0, 0));
    }

    [Fact]
    public void A_life_read_again_beside_its_journal_has_its_date_on_a_line_of_its_own_never_broken_inside()
    {
        WriteArchive();
        _stage.Start();
        OpenFromMenu<PastLives>("PastLives");
        _stage.Play.Press(_stage.Page<PastLives>()._list!.Rows.First().Node.FindDeep("Sheet")!);
        var reader = _stage.Page<ReadLife>();
        _stage.Play.WaitUntil(() => reader.IsShowing, "the life to be read");
        _stage.Play.Seconds(0.3f);
        var head = reader._head!;
        var date = reader.Story!.PlayedAt.ToLocalTime().ToString("yyyy年M月d日", System.Globalization.CultureInfo.InvariantCulture);
        var oneLine = string.Format(ReadLife.HeadFormat, _ids[2], date);
        var twoLines = string.Format(ReadLife.HeadLinesFormat, _ids[2], date);

        // In the portrait column the head has the width for one line; beside the journal it has not.
        foreach (var (w, h, text) in new[] { (540, 960, oneLine), (1280, 800, twoLines), (1920, 1080, twoLines), (540, 960, oneLine) })
        {
            _stage.Loop.Scenes.CanvasSize = WindowShapeTests.CanvasOf(w, h);
            _stage.Play.Seconds(0.1f);
            Assert.Equal(text, head.Text);
            // Each of its lines fits unbroken.
            Assert.True(head.PreferredWidth <= head.Node.Size.X, $"{w}x{h}: the head's lines are wider than it ({head.PreferredWidth} > {head.Node.Size.X})");

            // The talents break between names, never after a separator, each line fitting.
            var talents = reader._talents!;
            var lines = talents.Text.Split('\n');
            Assert.Equal(string.Join(ReadLife.TalentSeparator, reader.Story.Talents), string.Join(ReadLife.TalentSeparator, lines));
            Assert.True(talents.PreferredWidth <= talents.Node.Size.X, $"{w}x{h}: the talents' lines are wider than their label");
            Assert.Equal(lines.Length, talents.GetLayout().Lines.Count);
            if (w == 1280) Assert.True(lines.Length > 1, "beside the journal the talents take more than a line");
        }
    }

    /// <summary>
    /// Tab down a ledger longer than its view: each row the ring frames is brought wholly into the
    /// view, the ring on the row's own edge where the view's clip cannot cut it.
    /// </summary>
    [Fact]
    public void Tab_brings_each_framed_row_of_a_long_ledger_wholly_into_view()
    {
        using (var archive = LifeArchive.Open(LifeArchive.PathIn(_stage.DataFolder)))
        {
            var day = new DateTimeOffset(2026, 5, 1, 8, 0, 0, TimeSpan.Zero);
            for (var life = 0; life < 12; life++)
            {
                var id = archive.BeginLife("long-" + life, day.AddHours(life), [_talents[0], _talents[1], _talents[2]], [1, 2, 3, 4, 5, 6]);
                archive.RecordStep(id, 0, 1, _endings[0], "一世就这样过完了。", [0, 0, 0, 0, 0, 0], [1, 2, 3, 4, 5, 6], 2, ended: true);
            }
        }

        _stage.Start();
        OpenFromMenu<PastLives>("PastLives");
        var view = _stage.Play.Find(Lives + "Rows/View");
        var ring = PageStack.Instance.Ring;
        var scroll = view.GetComponent<ScrollView>() ?? view.Parent!.GetComponent<ScrollView>()!;
        var rows = 0;
        var furthest = 0f;
        for (var i = 0; i < 30; i++)
        {
            _stage.Play.Key(Key.Tab);
            _stage.Play.Step(2);
            furthest = MathF.Max(furthest, scroll.ScrollOffset);
            if (ring.Focused is not { } framed || !framed.Node.IsDescendantOf(view)) continue;
            rows++;
            var seen = view.GetWorldRect();
            var rect = framed.Node.GetWorldRect();
            Assert.True(rect.Y >= seen.Y - 0.5f && rect.Bottom <= seen.Bottom + 0.5f, $"Tab {i + 1}: the framed row ({rect}) is not wholly in the view ({seen})");
            var edge = framed.Node.Find("FocusRing")!.GetWorldRect();
            Assert.True(edge.Y >= seen.Y - 0.5f && edge.Bottom <= seen.Bottom + 0.5f && edge.X >= seen.X - 0.5f && edge.Right <= seen.Right + 0.5f,
                $"Tab {i + 1}: the ring ({edge}) is cut by the view's edge ({seen})");
        }

        Assert.True(rows > 6, $"the ring framed only {rows} rows");
        Assert.True(furthest > 0f, "the ledger never scrolled to a row below its view");
    }

    [Fact]
    public void The_collection_counts_from_the_archive_and_the_profile_and_a_found_ending_opens_its_first_life()
    {
        WriteArchive();
        _stage.Start();
        OpenFromMenu<Collection>("Collection");
        var page = _stage.Page<Collection>();
        var metEvents = Enumerable.Range(0, 3).SelectMany(life => Enumerable.Range(0, 30).Select(step => _events[(step + life * 7) % _events.Length]))
            .Concat(_endings).Distinct().Count();
        var profile = _stage.Page<MainMenu>() is not null ? UserPrefsManager.Instance.PlayerData! : null;
        Assert.Equal(new CollectionCounts(
            2, ArchiveCollection.EndingIds(_tables).Count,
            metEvents, _tables.EventList.GameEvents.Count,
            5, _tables.TalentList.Talents.Count,
            profile!.AchievementProgress.Count(p => p.IsGetAward), profile.AchievementProgress.Count), page.Counts);
        Assert.Equal($"2/{ArchiveCollection.EndingIds(_tables).Count}", page._endingsCount!.Text);

        // Landscape puts twice the cells across, and back: every ending once, the found ones first
        // (in the order their lives reached them), then the rest in order; rows full but the last.
        var endingIds = ArchiveCollection.EndingIds(_tables);
        var expected = _endings.Concat(endingIds.Where(id => !_endings.Contains(id))).Select(id => "Ending" + id).ToList();
        var tableOrder = _tables.TalentList.Talents.Select(t => t.Id).ToList();
        var held = tableOrder.Where(_talents.Contains).Concat(tableOrder.Where(id => !_talents.Contains(id)));
        foreach (var columns in new[] { 4, 2 })
        {
            page.SetColumns(columns);
            var rows = page._endingsGrid!.Children.Where(r => r.ActiveSelf).ToList();
            Assert.Equal((endingIds.Count + columns - 1) / columns, rows.Count);
            var cells = rows.SelectMany(r => r.Children.Where(c => c.ActiveSelf && c.Name != "Blank")).Select(c => c.Name).ToList();
            Assert.Equal(expected, cells);
            Assert.All(rows, r => Assert.Equal(columns, r.Children.Count(c => c.ActiveSelf)));
            var names = page._talentsGrid!.Children.Where(r => r.ActiveSelf)
                .SelectMany(r => r.Children.Where(c => c.ActiveSelf && c.Name != "Blank")).Select(c => c.Name).ToList();
            Assert.Equal([.. held.Select(id => "Talent" + id)], names);
        }

        // The talents' count heads its grid, and both come before the endings' long grid.
        var sections = page._scroll!.Content!.Children.Select(n => n.Name).ToList();
        Assert.Equal(sections.IndexOf("Talents") + 1, sections.IndexOf("TalentGrid"));
        Assert.True(sections.IndexOf("TalentGrid") < sections.IndexOf("Endings"), string.Join(",", sections));

        // Undiscovered endings are silhouettes; a found one opens the life that first reached it.
        var grid = page._endingsGrid!;
        var unknown = grid.FindDeep("Ending" + ArchiveCollection.EndingIds(_tables).First(id => !_endings.Contains(id)))!;
        Assert.Equal(Collection.Unknown, unknown.FindDeep("Line")!.GetComponent<Label>()!.Text);
        Assert.False(unknown.GetComponent<Button>()!.Interactable);
        var found = grid.FindDeep("Ending" + _endings[1])!;
        _stage.Play.Wheel("GameCanvas/Pages/Collection/Bg/Body/Sections", -3);
        _stage.Play.Seconds(0.5f);
        _stage.Play.Press(found);
        var reader = _stage.Page<ReadLife>();
        _stage.Play.WaitUntil(() => reader.IsShowing, "the ending's life to be read");
        Assert.Equal(_ids[1], reader.Story!.ArchiveId);
        _stage.Play.Seconds(0.3f);
        _stage.Play.Press(Reader + "Foot/Back");
        _stage.Play.WaitUntil(() => page.IsShowing && !reader.IsShowing, "the collection to come back");
    }

    private void Pad(PadButtons button)
    {
        _stage.Loop.Input.Pad(button, System.Numerics.Vector2.Zero);
        _stage.Play.Step();
        _stage.Loop.Input.Pad(PadButtons.None, System.Numerics.Vector2.Zero);
        _stage.Play.Step();
    }

    [Fact]
    public void The_pad_alone_opens_the_past_lives_reads_a_life_and_comes_back()
    {
        WriteArchive();
        _stage.Start();
        var ring = PageStack.Instance.Ring;
        Pad(PadButtons.Down);
        for (var i = 0; i < 12 && ring.Focused?.Node.Name != "PastLives"; i++) Pad(PadButtons.Down);
        Assert.Equal("PastLives", ring.Focused?.Node.Name);
        Pad(PadButtons.A);
        var lives = _stage.Page<PastLives>();
        _stage.Play.WaitUntil(() => lives.IsShowing && lives.CanvasGroup.Alpha >= 1f, "the past lives");
        _stage.Play.Seconds(0.1f);

        // The key lines name the pad's buttons while the pad is what was used last.
        Assert.Equal(PastLives.PadKeysLine, _stage.Play.Get<Label>(Lives + "Keys").Text);

        // With no ring shown, A is Enter: the life on top is read.
        Pad(PadButtons.A);
        var reader = _stage.Page<ReadLife>();
        _stage.Play.WaitUntil(() => reader.IsShowing, "the life to be read");
        Assert.Equal(_ids[2], reader.Story!.ArchiveId);
        _stage.Play.Seconds(0.3f);
        Assert.Equal(ReadLife.PadKeysLine, _stage.Play.Get<Label>(Reader + "Foot/Keys").Text);
        Pad(PadButtons.B);
        _stage.Play.WaitUntil(() => lives.IsShowing && !reader.IsShowing, "the list to come back");
        _stage.Play.Seconds(0.3f);
        Pad(PadButtons.B);
        _stage.Play.WaitUntil(() => _stage.Page<MainMenu>().IsShowing, "the menu to come back");
        _stage.Play.Seconds(0.3f);

        // The collection: its shoulders turn a page down and back up, its key line the pad's.
        // (the ring came back to 往世录; 图鉴 stands beside it)
        for (var i = 0; i < 4 && ring.Focused?.Node.Name != "Collection"; i++) Pad(PadButtons.Right);
        Assert.Equal("Collection", ring.Focused?.Node.Name);
        Pad(PadButtons.A);
        var collection = _stage.Page<Collection>();
        _stage.Play.WaitUntil(() => collection.IsShowing && collection.CanvasGroup.Alpha >= 1f, "the collection");
        _stage.Play.Seconds(0.1f);
        Assert.Equal(Collection.PadKeysLine, _stage.Play.Get<Label>("GameCanvas/Pages/Collection/Bg/Body/Keys").Text);
        var sections = _stage.Play.Get<ScrollView>("GameCanvas/Pages/Collection/Bg/Body/Sections");
        var top = sections.VerticalNormalizedPosition;
        Pad(PadButtons.RightShoulder);
        var down = sections.VerticalNormalizedPosition;
        Assert.True(down < top, $"the right shoulder left the collection at {down} from {top}");
        Pad(PadButtons.LeftShoulder);
        Assert.True(sections.VerticalNormalizedPosition > down, "the left shoulder did not turn back");
        Pad(PadButtons.B);
        _stage.Play.WaitUntil(() => _stage.Page<MainMenu>().IsShowing, "the menu to come back from the collection");
    }

    [Fact]
    public void With_no_lives_yet_the_pages_say_so_and_count_nothing_found()
    {
        _stage.Start();
        OpenFromMenu<PastLives>("PastLives");
        var lives = _stage.Page<PastLives>();
        Assert.Empty(lives.Loaded);
        Assert.True(lives._empty!.Node.ActiveSelf);
        Assert.Equal(PastLives.EmptyLine, lives._empty.Text);
        _stage.Play.Key(Key.Enter); // nothing to open
        _stage.Play.Key(Key.F); // nothing to filter by
        Assert.Null(lives.Filter.EndingId);
        _stage.Play.Key(Key.Escape);
        _stage.Play.WaitUntil(() => _stage.Page<MainMenu>().IsShowing, "the menu");
        _stage.Play.Seconds(0.3f);

        OpenFromMenu<Collection>("Collection");
        var counts = _stage.Page<Collection>().Counts;
        Assert.Equal((0, 0, 0), (counts.Endings, counts.Events, counts.Talents));
        Assert.True(counts.EndingsTotal > 0);
    }
}
