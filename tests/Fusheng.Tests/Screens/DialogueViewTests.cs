/*
 * Plays lives on a test stage and checks how the journal of a life is written, laid out, scrolled,
 * resized and read aloud. Apart from the test of the way in, the tests start with BeginLife, which
 * leaves one entry in journal.Shows. From there a tap, a key or an auto step moves the player on
 * and adds to Player.Events as well as to the journal, while AddNewOne writes to the journal
 * alone, which builds a long journal without living it. _stage.Play moves the game's time on by
 * steps, seconds or waits before the results are read. ViewsShowTheirEntries is the shared check
 * that the views on the content match the entries they are bound to.
 */
using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Framework;
using Fusheng.Platform;
using Fusheng.Screens;
using Fusheng.Testing;

namespace Fusheng.Tests.Screens;

public sealed class DialogueViewTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in the order they are written, so the engine context is fresh before
    /// the stage starts on it. xUnit builds a new instance of the class for each test, so both are
    /// made anew each time.
    /// </summary>
    private readonly EngineContext _context = EngineContext.StartFresh();
    private readonly LifeStage _stage = new LifeStage().Start();

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// Builds the expected text by looking up the id the player lived at this index. It fits a
    /// journal entry only while the entries and Player.Events run in step, so not after AddNewOne
    /// is called directly. The week comes from the caller, since the list of events holds ids
    /// alone.
    /// </summary>
    private string EntryWeekAndText(int index, int week) =>
        $"第{week}周 {_stage.Player.Tables.FindEvent(_stage.Player.Events[index])!.Dialogue}";

    [Fact]
    public void The_first_entry_is_written_at_the_starting_week_and_each_entry_at_the_week_before_its_own_time()
    {
        _stage.BeginLife();
        var journal = _stage.Journal;
        var start = _stage.Player.Tables.GameInitValueAndLimit.InitTime;
        Assert.True(GameState.IsGaming);
        // Assert.Single returns the one element as well as checking the count.
        var first = Assert.Single(journal.Shows);
        Assert.Equal(EntryWeekAndText(0, start), first.Text);

        _stage.TapJournal();
        _stage.TapJournal();
        Assert.Equal(3, journal.Shows.Count);
        var week = start;
        for (var i = 0; i < journal.Shows.Count; i++)
        {
            // The week is compared before the entry's own TimeEffect is added. With a start of 10
            // and effects of 2, 3 and 1, the entries read 10, 12 and 15, and the loop leaves week
            // at 16.
            Assert.Equal(EntryWeekAndText(i, week), journal.Shows[i].Text);
            week += _stage.Player.Tables.FindEvent(_stage.Player.Events[i])!.TimeEffect;
        }

        // The last entry's effect is already in the sum, so the player's time stands past the week
        // written on the newest entry.
        Assert.Equal(week, _stage.Player.SurvivalTime);

        // Entries stack without overlapping, and the newest is always in view at the bottom. The
        // views were made as the page showed: the life's steps make none.
        var view = journal._scrollRect!.Node.GetWorldRect();
        var made = journal.ViewsMade;
        Assert.True(made > journal.ActiveCount, $"{made} views made for the life ahead");
        // Death ends the loop early, so the checks below take the number of entries from the
        // journal and not from the 30.
        for (var i = 0; i < 30 && !_stage.Player.IsDead; i++)
        {
            _stage.TapJournal();
            var newest = journal.ViewOf(journal.Shows.Count - 1)!.Rect.GetWorldRect();
            // The whole of the newest view must lie inside the scroll area, with half a unit
            // allowed at each edge for rounding.
            Assert.True(newest.Bottom <= view.Bottom + 0.5f && newest.Y >= view.Y - 0.5f, $"entry {journal.Shows.Count} at {newest} outside {view}");
        }

        for (var i = 1; i < journal.Shows.Count; i++)
        {
            // Top and Bottom grow downwards from the start of the content, so a later entry has
            // the larger numbers. Touching edges pass here.
            Assert.True(journal.Shows[i].Top >= journal.Shows[i - 1].Bottom);
        }

        Assert.Equal(made, journal.ViewsMade);
        ViewsShowTheirEntries(journal);
        // The same order again, this time on the world rectangles of the views, so a view placed
        // elsewhere than its entry says would be caught.
        for (var k = 1; k < journal.Views.Count; k++)
        {
            Assert.True(journal.Views[k].Rect.GetWorldRect().Y >= journal.Views[k - 1].Rect.GetWorldRect().Bottom);
        }
    }

    /// <summary>
    /// Every view bound stands under the content, switched on, at its entry's place and height,
    /// showing its entry's text; the views are the entries' in order, and only they are on the content.
    /// </summary>
    internal static void ViewsShowTheirEntries(CycleDialogueView journal)
    {
        var views = journal.Views;
        Assert.Equal(journal.ActiveCount, views.Count);
        // Only children that are switched on are counted. Together with the check of each view's
        // parent below, this leaves no room for a stray active child.
        Assert.Equal(views.Count, journal._contentRect!.Children.Count(c => c.ActiveSelf));
        // Index of the first entry that has a view, or -1 until one is found.
        var first = -1;
        for (var i = 0; i < journal.Shows.Count; i++)
        {
            if (journal.ViewOf(i) is not { } view) continue;
            if (first < 0) first = i;
            // Holds only if the entries with views form one unbroken run. With entries 5 to 9
            // bound, entry 7 must be views[2]; were entry 6 skipped, entry 7 would sit at views[1]
            // and the check would fail.
            Assert.Same(views[i - first], view);
            var entry = journal.Shows[i];
            Assert.True(view.Node.ActiveSelf && ReferenceEquals(view.Node.Parent, journal._contentRect), $"entry {i}'s view is not on the content");
            // Compared without a tolerance: the view must carry the entry's own numbers, not a
            // second calculation that comes close.
            Assert.Equal(entry.Centre, view.Rect.AnchoredPosition.Y);
            Assert.Equal(entry.Height, view.Height);
            Assert.Equal(entry.Text, view.Text);
            // The label on screen holds the dialogue alone, while view.Text above is the full
            // reading with the week in front.
            Assert.Equal(entry.Event.Dialogue, view._text!.Text);
            // The height the text really needs, as laid out by the label, must fit the box that
            // was sized from the entry. A wrong height estimate shows up here as text that spills
            // over.
            Assert.True(view._text.GetLayout().Height <= view._text.Node.Size.Y + 0.5f, $"entry {i}'s view does not hold its text");
        }
    }

    [Fact]
    public void Two_entries_of_one_week_share_its_label_and_the_next_week_has_its_own()
    {
        _stage.BeginLife();
        var journal = _stage.Journal;
        var data = _stage.Player.Tables.FindEvent(_stage.Player.Events[0])!;
        var weekLabel = journal.ViewOf(0)!._week!;
        // The count before adding is the index the first added entry will get, so a, b and c stand
        // at at, at + 1 and at + 2.
        var at = journal.Shows.Count;
        var a = journal.AddNewOne(500, data);
        var b = journal.AddNewOne(500, data);
        // A label depends on the week of the entry just before: 500 differs from the starting
        // entry's week, the second 500 repeats it, and 501 differs again.
        var c = journal.AddNewOne(501, data);
        _stage.Play.Step();

        Assert.True(a.ShowsWeek);
        Assert.False(b.ShowsWeek);
        Assert.True(c.ShowsWeek);
        Assert.Equal("第500周", journal.ViewOf(at)!._week!.Text);
        Assert.Equal(string.Empty, journal.ViewOf(at + 1)!._week!.Text);
        Assert.Equal("第501周", journal.ViewOf(at + 2)!._week!.Text);
        // The shared entry is its text alone: shorter by the label, and still read in full as "第{0}周 {1}".
        Assert.True(b.Height < a.Height - weekLabel.FontSize * 0.9f, $"the second entry ({b.Height}) is not shorter than the first ({a.Height})");
        Assert.Equal($"第500周 {data.Dialogue}", b.Text);

        // A reused entry gets its label back.
        journal.ResetContent();
        // After the reset this is entry 0, with no week before it to share.
        var again = journal.AddNewOne(7, data);
        Assert.True(again.ShowsWeek);
        Assert.Equal("第7周", journal.ViewOf(0)!._week!.Text);
        Assert.Equal("第7周 " + data.Dialogue, again.Text);
    }

    [Fact]
    public void Taps_on_the_attribute_strip_and_the_control_bar_do_not_move_the_life_on_but_the_middle_and_Space_and_Enter_do()
    {
        _stage.BeginLife();
        // A delegate, so each call reads the count afresh. Each step of the life adds one id,
        // which makes the count a step counter.
        var events = () => _stage.Player.Events.Count;
        Assert.Equal(1, events());

        foreach (var strip in new[] { "/PlayerInfo", "/Controls/Flex" })
        {
            _stage.Play.Seconds(0.12f);
            // Pressed by position, so the press goes to whatever stands at the middle of the
            // strip.
            _stage.Play.PressAt(SceneDriver.CentreOf(_stage.Play.Find(LifeStage.DiaPath + strip)));
            Assert.Equal(1, events());
        }

        _stage.TapJournal();
        Assert.Equal(2, events());
        _stage.Play.Seconds(0.12f);
        _stage.Play.Key(Key.Space);
        Assert.Equal(3, events());
        _stage.Play.Seconds(0.12f);
        _stage.Play.Key(Key.Enter);
        Assert.Equal(4, events());

        // The settings over the journal: the life waits, for taps and keys alike.
        _stage.Play.Press(LifeStage.DiaPath + "/Controls/Settings");
        _stage.Play.Seconds(0.4f);
        _stage.Play.PressAt(new System.Numerics.Vector2(540f, 200f));
        _stage.Play.Key(Key.Space);
        // The count is still that of the Enter press, so neither the tap nor Space reached the
        // life under the settings.
        Assert.Equal(4, events());
    }

    [Fact]
    public void The_attribute_strip_shows_the_start_values_quietly_and_a_value_tip_at_each_change()
    {
        _stage.BeginLife();
        var labels = _stage.Scene.Roots.SelectMany(r => r.GetComponentsInChildren<AttributeInDia>(true)).ToList();
        Assert.Equal(6, labels.Count);
        foreach (var label in labels)
        {
            // The label must already hold the final value when the life has begun, with no time
            // given for it to count up.
            Assert.Equal(_stage.Player.GamingAttributesDict[label.TypeId], label.CurrValue);
        }

        var tips = 0;
        // Subscribed only after the life has begun, so tips belonging to the start are not
        // counted.
        ValueTipManager.ShowTipRectTransform += (_, _) => tips++;
        var stamina = labels.Single(l => l.TypeId == 1);
        _stage.TapJournal();
        Assert.Equal(_stage.Player.GamingAttributesDict[1], stamina.CurrValue);
        // The newest id is the event the tap brought. Effects with a zero id or a zero value
        // change nothing and earn no tip: three effects, one of them with value 0, give 2 changes.
        var changes = _stage.Player.Tables.FindEvent(_stage.Player.Events[^1])!.AttributeEffects.Count(e => e.Id != 0 && e.Value != 0);
        Assert.True(tips >= 1 && tips <= changes, $"{tips} tips for {changes} changes");
    }

    [Fact]
    public void The_idle_hint_breathes_after_three_quiet_seconds_and_the_next_event_puts_it_away_for_the_life()
    {
        _stage.BeginLife();
        _stage.Play.Seconds(2.5f);
        Assert.False(_stage.Dia.IsHintShowing);
        // 2.5 s and 0.6 s make 3.1 s, so the two checks stand on either side of the three-second
        // mark.
        _stage.Play.Seconds(0.6f);
        Assert.True(_stage.Dia.IsHintShowing);

        _stage.TapJournal();
        Assert.False(_stage.Dia.IsHintShowing);
        // Longer than the three seconds that brought the hint up, so a timer that merely started
        // over would show it again and fail the check.
        _stage.Play.Seconds(4f);
        Assert.False(_stage.Dia.IsHintShowing);
    }

    [Fact]
    public void Auto_advance_runs_only_after_its_video_starts_at_once_after_it_and_every_new_life_needs_its_own()
    {
        _stage.BeginLife(); // every point on stamina: a long life
        var events = () => _stage.Player.Events.Count;
        var bar = _stage.Dia._autoNextButton!;

        // Before the video: A opens the card that unlocks it, as the start control does, and nothing runs.
        _stage.Play.Key(Key.A);
        _stage.Play.WaitUntil(() => _stage.AutoRead.IsShowing, "A to open the auto-advance card");
        Assert.False(bar.IsAuto);
        // Called directly, past the key and the button, to show that the lock is kept by the
        // control itself.
        bar.StartAutoRead();
        Assert.False(bar.IsAuto);
        Assert.Equal(1, events());

        _stage.Play.Seconds(0.3f);
        _stage.Play.Press("GameCanvas/Pages/AutoRead/Bg/Dialog/Actions/Watch");
        _stage.WatchCard();
        // Both flags are needed: a card can have stopped showing and still be on its way out.
        _stage.Play.WaitUntil(() => !_stage.AutoRead.IsShowing && !_stage.AutoRead.IsHiding, "the card to close");
        Assert.True(bar.IsUnlocked);
        // What the video paid for runs without another press.
        Assert.True(bar.IsAuto);
        Assert.True(GameState.AutoRead);
        // Read once auto-advance is on, so a step taken as it started belongs to the baseline and
        // not to the count below.
        var started = events();
        _stage.Play.Seconds(3.05f);
        Assert.InRange(events(), started + 1, started + 3);
        var before = events();
        _stage.TapJournal(); // taps wait while it runs
        // One more event is allowed because an auto step may fall within the time the tap takes.
        // The tap itself must add none.
        Assert.InRange(events(), before, before + 1);

        _stage.Play.Key(Key.A); // A stops it
        Assert.False(bar.IsAuto);
        var stopped = events();
        // In the running case above about the same time brought at least one step, so an unchanged
        // count shows that it has really stopped.
        _stage.Play.Seconds(3f);
        Assert.Equal(stopped, events());
        // Once unlocked, A switches auto-advance on at once, with no card in between.
        _stage.Play.Key(Key.A);
        Assert.True(bar.IsAuto);
        _stage.Play.Press(LifeStage.DiaPath + "/Controls/Stop");
        Assert.False(bar.IsAuto);
        _stage.Play.Press(LifeStage.DiaPath + "/Controls/Auto");
        Assert.True(bar.IsAuto);

        // A new life: locked again.
        var hidden = _stage.Play.Run(_stage.Dia.OnHide);
        _stage.Play.WaitUntil(() => hidden.IsCompleted, "the journal to close");
        _stage.BeginLife();
        Assert.False(bar.IsUnlocked);
        Assert.False(bar.IsAuto);
        Assert.False(GameState.AutoRead);
        _stage.Play.Key(Key.A);
        _stage.Play.WaitUntil(() => _stage.AutoRead.IsShowing, "A to open the card again");
        Assert.False(bar.IsAuto);
    }

    [Fact]
    public void The_wheel_scrolls_the_journal_back_and_the_next_entry_brings_it_to_the_bottom_again()
    {
        _stage.BeginLife();
        var journal = _stage.Journal;
        var ev = _stage.Player.Tables.FindEvent(_stage.Player.Events[0])!;
        // Weeks 2 to 31 all differ, so each of these entries has a label of its own.
        for (var i = 0; i < 30; i++) journal.AddNewOne(i + 2, ev);
        _stage.Play.Step();
        // A normalised position of 0 is the bottom, and it grows as the journal is scrolled back.
        Assert.Equal(0f, journal._scrollRect!.VerticalNormalizedPosition, 3);

        var events = _stage.Player.Events.Count;
        _stage.Play.Seconds(0.12f);
        _stage.Play.Wheel(LifeStage.DiaPath + "/Journal", 3f);
        _stage.Play.Seconds(0.3f);
        Assert.True(journal._scrollRect.VerticalNormalizedPosition > 0.05f);
        Assert.Equal(events, _stage.Player.Events.Count); // turning the wheel is not a step

        _stage.TapJournal();
        Assert.Equal(0f, journal._scrollRect.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Up_Down_Page_Up_Page_Down_Home_and_End_scroll_the_journal_and_move_no_life_on()
    {
        _stage.BeginLife();
        var journal = _stage.Journal;
        var ev = _stage.Player.Tables.FindEvent(_stage.Player.Events[0])!;
        for (var i = 0; i < 60; i++) journal.AddNewOne(i + 2, ev);
        _stage.Play.Step();
        var scroll = journal._scrollRect!;
        var events = _stage.Player.Events.Count;
        var line = _stage.Dia._lineStep;
        // Turning a page moves one line less than the view's height, so a line of the old page
        // stays in sight.
        var page = journal.ViewHeight - line;
        // The journal stands at its end here, so this is also the largest offset it can have.
        // Offsets are measured from the top.
        var bottom = scroll.ScrollOffset;
        // Room for the steps below, so that only the ones meant to meet an end are held there.
        Assert.True(bottom > 3f * page, "the journal is several views long");

        (Key Key, float Offset)[] steps =
        [
            (Key.Up, bottom - line),
            (Key.PageUp, bottom - line - page),
            (Key.Down, bottom - page),
            (Key.Home, 0f),
            (Key.Up, 0f), // never past the first week
            (Key.PageDown, page),
            (Key.End, bottom),
            (Key.Down, bottom), // nor past the newest
        ];
        // The offsets follow on from each other. With a bottom of 5000, a line of 100 and a page
        // of 900 they run 4900, 4000, 4100, 0, 0, 900, 5000, 5000.
        foreach (var (key, offset) in steps)
        {
            _stage.Play.Key(key);
            Assert.True(MathF.Abs(scroll.ScrollOffset - offset) < 1f, $"after {key} the offset is {scroll.ScrollOffset}, not {offset}");
            ViewsShowTheirEntries(journal);
        }

        // The pad: its shoulders turn a view, its D-pad a line.
        (PadButtons Button, float Offset)[] pad =
        [
            (PadButtons.LeftShoulder, bottom - page),
            (PadButtons.Up, bottom - page - line),
            (PadButtons.Down, bottom - page),
            (PadButtons.RightShoulder, bottom),
        ];
        foreach (var (button, offset) in pad)
        {
            // The button is down for one step and up for the next, so each entry in the list is a
            // press of its own. The keys left the journal at the bottom, where this list starts.
            _stage.Loop.Input.Pad(button, System.Numerics.Vector2.Zero);
            _stage.Play.Step();
            _stage.Loop.Input.Pad(PadButtons.None, System.Numerics.Vector2.Zero);
            _stage.Play.Step();
            Assert.True(MathF.Abs(scroll.ScrollOffset - offset) < 1f, $"after {button} the offset is {scroll.ScrollOffset}, not {offset}");
        }

        Assert.Equal(events, _stage.Player.Events.Count);
    }

    [Fact]
    public void A_long_life_keeps_only_the_entries_near_the_view_switched_on_wherever_it_is_scrolled()
    {
        _stage.BeginLife();
        var journal = _stage.Journal;
        var ev = _stage.Player.Tables.FindEvent(_stage.Player.Events[0])!;
        for (var i = 0; i < 300; i++) journal.AddNewOne(i + 2, ev);
        _stage.Play.Step();
        var view = journal._scrollRect!.Node.GetWorldRect();

        void VisibleAreOn()
        {
            var on = journal.Views.Count;
            Assert.InRange(on, 1, 40);
            // Only the entries near the view have views: whatever walks the content (the
            // renderer, the raycasts) meets only those, however long the life.
            Assert.Equal(on, journal._contentRect!.Children.Count);
            ViewsShowTheirEntries(journal);
            var offset = journal._scrollRect.ScrollOffset;
            for (var i = 0; i < journal.Shows.Count; i++)
            {
                var entry = journal.Shows[i];
                // An entry is in view when its span overlaps the visible one. With an offset of
                // 1000 and a height of 800, an entry from 950 to 1050 needs a view, while one from
                // 900 to 1000 only touches the edge and does not. Entries outside may have views
                // too.
                if (entry.Bottom > offset && entry.Top < offset + view.Height) Assert.True(journal.ViewOf(i) is not null, $"entry {i} at {entry.Top} is in view but has no view");
            }
        }

        VisibleAreOn();
        Assert.NotNull(journal.ViewOf(journal.Shows.Count - 1));
        journal._scrollRect.ScrollToTop();
        _stage.Play.Step();
        VisibleAreOn();
        Assert.NotNull(journal.ViewOf(0));
        _stage.Play.Wheel(LifeStage.DiaPath + "/Journal", -20f);
        _stage.Play.Seconds(0.5f);
        VisibleAreOn();

        // An entry written while the view is far up is sized without a view, exactly as the view
        // that shows it once the journal follows it down.
        journal.ScrollToFirst();
        _stage.Play.Step();
        // The longest text wraps into the most rows, which puts the sizing to its hardest test. A
        // missing dialogue counts as length 0.
        var longest = _stage.Player.Tables.EventList.GameEvents.Values.MaxBy(e => e.Dialogue?.Length ?? 0)!;
        // Confirms that the end of the journal has no view at this moment; otherwise the entry
        // added next would not test sizing without one.
        Assert.Null(journal.ViewOf(journal.Shows.Count - 1));
        journal.AddNewOne(400, longest);
        _stage.Play.Step();
        VisibleAreOn();
        Assert.Equal(longest.Dialogue, journal.ViewOf(journal.Shows.Count - 1)!._text!.Text);

        // A life of 300 entries, scrolled from end to end, made no more views than a screenful and
        // a half; a new life hands every view back and the pool serves the next ones.
        var made = journal.ViewsMade;
        Assert.InRange(made, 1, 41);
        var hidden = _stage.Play.Run(_stage.Dia.OnHide);
        _stage.Play.WaitUntil(() => hidden.IsCompleted, "the journal to close");
        _stage.BeginLife();
        Assert.Single(journal.Shows);
        Assert.True(journal.ViewOf(0)!.Node.ActiveSelf);
        // The pool hangs under the journal and not under the content, so idle views do not count
        // among the content's children.
        var idle = journal.Node.Children.Single(c => c.Name == nameof(DialogueItem) + "Childs");
        Assert.False(idle.ActiveSelf);
        // The new life's first entry holds one view and the pool holds the rest: of 30 made, 29
        // are idle.
        Assert.Equal(made - 1, idle.Children.Count);
        Assert.Equal(made, journal.ViewsMade);
    }

    [Fact]
    public void The_way_into_a_life_refuses_points_left_and_a_total_over_the_budget_with_their_tips()
    {
        // This test does not use BeginLife, because the way into the life is what it checks. It
        // hangs the trigger on a button of its own on the attribute page.
        var points = _stage.Play.Find("GameCanvas/Pages/GameAttributeChange");
        var go = new Fusheng.Framework.Ui(points.Find("Bg")!, Fusheng.Framework.Theme.Default).Button("Begin", "启程");
        var toggle = go.Node.AddComponent<ShowDialogueView>();
        // The page has to be open first, so that its closing at the end says something.
        var shown = _stage.Play.Run(UIManager.Instance.Get<GameAttributeChange>().OnShow);
        _stage.Play.WaitUntil(() => shown.IsCompleted, "the attribute page");
        var tips = new List<string>();
        TipQueue.ShowTipAction += tips.Add;

        PlayerManager.Instance.InitPlayer();
        EventSystemManager.Instance.Send(new SelectTalentEvent());
        // No points have been spent yet, so this attempt must stop at the first refusal.
        _stage.Play.Run(toggle.Trigger);
        _stage.Play.Seconds(0.5f);
        Assert.Equal([ShowDialogueView.PointsLeftTip], tips);
        Assert.False(_stage.Dia.IsShowing);

        // All points spent: the fixture's level 0 allows 3 + 10 against the 6 + 10 spent.
        while (_stage.Player.AvailableAttributeCount > 0) PlayerEvent.Instance.ChangeAttribute!(1 + _stage.Player.AvailableAttributeCount % 6, 1);
        _stage.Play.Run(toggle.Trigger);
        _stage.Play.Seconds(0.5f);
        // The whole list is compared, so the second attempt must add its own tip once and not
        // repeat the first.
        Assert.Equal([ShowDialogueView.PointsLeftTip, ShowDialogueView.OverBudgetTip], tips);
        Assert.False(_stage.Dia.IsShowing);

        // At level 1 the budget is 3 × 3 + 10 = 19, which covers the 16 spent.
        _stage.Profile.Level = 1; // 3 × (1 + 2) + 10: room for it
        _stage.Play.Run(toggle.Trigger);
        _stage.Play.WaitUntil(() => _stage.Dia.IsShowing, "the journal to show");
        Assert.False(UIManager.Instance.Get<GameAttributeChange>().IsShowing);
        Assert.Single(_stage.Journal.Shows);
    }

    [Fact]
    public void Leaving_a_life_from_the_settings_stops_auto_advance_and_no_account_comes_over_the_menu()
    {
        _stage.BeginLife();
        _stage.Play.Press(LifeStage.DiaPath + "/Controls/Auto");
        _stage.Play.WaitUntil(() => _stage.AutoRead.IsShowing, "the auto-advance card");
        _stage.Play.Seconds(0.3f);
        _stage.Play.Press("GameCanvas/Pages/AutoRead/Bg/Dialog/Actions/Watch");
        _stage.WatchCard();
        _stage.Play.WaitUntil(() => !_stage.AutoRead.IsShowing && !_stage.AutoRead.IsHiding, "the card to close");
        // Auto-advance must be running before the life is left; otherwise the quiet at the end
        // would prove nothing.
        Assert.True(_stage.Dia._autoNextButton!.IsAuto);

        _stage.Play.Press(LifeStage.DiaPath + "/Controls/Settings");
        _stage.Play.WaitUntil(() => UIManager.Instance.Get<GameSet>().IsShowing, "the settings");
        _stage.Play.Seconds(0.3f);
        _stage.Play.Press("GameCanvas/Pages/GameSet/Bg/Dialog/Back");
        // Enter is sent only once the question is up and has stopped growing.
        _stage.Play.WaitUntil(() => UIManager.Instance.Get<LeaveLifeSheet>() is { IsShowing: true, IsGrowing: false }, "the question");
        _stage.Play.Key(Key.Enter);
        _stage.Play.WaitUntil(() => UIManager.Instance.Get<MainMenu>().IsShowing && !_stage.Dia.IsShowing, "the menu");
        var events = _stage.Player.Events.Count;
        // Long enough for many auto steps, so a timer left running behind the menu would change
        // the count or bring up the account.
        _stage.Play.Seconds(30f);
        Assert.Equal(events, _stage.Player.Events.Count);
        Assert.False(_stage.Account.IsShowing);
        Assert.False(GameState.AutoRead);
        Assert.False(GameState.IsGaming);
    }

    /// <summary>
    /// A window of another scale while the journal is read far back: every entry is sized again,
    /// the views kept are bound again at their entries' new places and heights, and the journal
    /// keeps its place in the life.
    /// </summary>
    [Fact]
    public void A_new_measurer_while_the_journal_is_scrolled_back_binds_the_views_again_and_keeps_its_place()
    {
        _stage.BeginLife();
        var journal = _stage.Journal;
        // Lines of one to three rows, some of them near a row's end: a measurer a few per cent
        // wider or narrower wraps some into another row and leaves others as they were.
        for (var i = 0; i < 200; i++) journal.AddNewOne(i + 2, new EffectEvent { Id = 9000 + i, Dialogue = new string('字', 8 + i * 7 % 53) + "。" });
        _stage.Play.Step();
        var scroll = journal._scrollRect!;
        scroll.VerticalNormalizedPosition = 0.6f;
        _stage.Play.Step();
        var bound = Enumerable.Range(0, journal.Shows.Count).Where(i => journal.ViewOf(i) is not null).ToArray();
        // With neither the first nor the newest entry bound, the journal cannot keep its place
        // simply by resting at an end.
        Assert.True(bound[0] > 0 && bound[^1] < journal.Shows.Count - 1, "the views are in the middle of the life");
        var heights = journal.Shows.Select(e => e.Height).ToArray();

        // The last measurer is the plain headless one, so the heights can be compared with those
        // taken before the loop.
        foreach (var measurer in new ITextMeasurer[] { new ScaledMeasurer(1.04f), new ScaledMeasurer(1.3f), new ScaledMeasurer(0.97f), HeadlessTextMeasurer.Instance })
        {
            TextMeasurer.Current = measurer;
            _stage.Play.Step();
            Assert.Equal(0.6f, scroll.VerticalNormalizedPosition, 2);
            ViewsShowTheirEntries(journal);
            for (var i = 1; i < journal.Shows.Count; i++) Assert.True(journal.Shows[i - 1].Bottom < journal.Shows[i].Top);
            var offset = scroll.ScrollOffset;
            for (var i = 0; i < journal.Shows.Count; i++)
            {
                var entry = journal.Shows[i];
                if (entry.Bottom > offset && entry.Top < offset + journal.ViewHeight) Assert.NotNull(journal.ViewOf(i));
            }
        }

        // Back at the first measurer, every entry is as tall as it was.
        Assert.Equal(heights, journal.Shows.Select(e => e.Height));
    }

    /// <summary>Text wider by a factor than the headless measurer makes it.</summary>
    private sealed class ScaledMeasurer(float factor) : ITextMeasurer
    {
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => HeadlessTextMeasurer.Instance.MeasureWidth(text, fontSize) * factor;

        /// <summary>
        /// Line height is left unscaled, so an entry's height can change only through the number of
        /// rows its text wraps into.
        /// </summary>
        public float LineHeight(float fontSize) => HeadlessTextMeasurer.Instance.LineHeight(fontSize);
    }

    [Fact]
    public void A_larger_text_size_lays_every_entry_out_again_in_place_and_keeps_the_newest_in_view()
    {
        _stage.BeginLife();
        var journal = _stage.Journal;
        var ev = _stage.Player.Tables.FindEvent(_stage.Player.Events[0])!;
        for (var i = 0; i < 40; i++) journal.AddNewOne(i + 2, ev);
        _stage.Play.Step();
        var before = journal.Shows.Select(e => e.Height).ToArray();
        var content = journal.ContentHeight;

        _stage.Play.Run(() =>
        {
            // TextSize is an index into TextScales, not a size or a factor.
            ReadingPrefs.TextSize = 2;
            return Task.CompletedTask;
        });
        _stage.Play.Step();

        Assert.Equal(ReadingPrefs.TextScales[2], journal.TextScale);
        Assert.All(journal.Shows.Zip(before), p => Assert.True(p.First.Height > p.Second, "every entry grows with its text"));
        Assert.True(journal.ContentHeight > content);
        for (var i = 1; i < journal.Shows.Count; i++)
        {
            var gap = journal.Shows[i].Top - journal.Shows[i - 1].Bottom;
            // Checks the places along with the heights: if the entries grew but kept their old
            // tops, the gaps would shrink or turn negative.
            Assert.True(MathF.Abs(gap - journal._spacingSize.Y) < 0.5f, $"entry {i} stands {gap} below the one above it");
        }

        Assert.Equal(0f, journal._scrollRect!.VerticalNormalizedPosition, 3);
        ViewsShowTheirEntries(journal);
        var text = journal.ViewOf(journal.Shows.Count - 1)!._text!;
        Assert.Equal(Theme.Default.Type.Body.Size * ReadingPrefs.TextScales[2], text.FontSize, 3);

        // A new entry comes at the chosen size; the theme's size again lays them all out back.
        journal.AddNewOne(50, ev);
        Assert.Equal(Theme.Default.Type.Body.Size * ReadingPrefs.TextScales[2], journal.ViewOf(journal.Shows.Count - 1)!._text!.FontSize, 3);
        _stage.Play.Run(() =>
        {
            ReadingPrefs.TextSize = 0;
            return Task.CompletedTask;
        });
        Assert.Equal(before[0], journal.Shows[0].Height, 3);
    }

    [Fact]
    public void Auto_advance_steps_at_the_chosen_interval_and_its_card_says_so()
    {
        // Set before the life begins, so the card's line and the steps themselves are both checked
        // against it.
        ReadingPrefs.Interval = 0.8f;
        _stage.BeginLife();
        _stage.Play.Key(Key.A);
        _stage.Play.WaitUntil(() => _stage.AutoRead.IsShowing, "the auto-advance card");
        Assert.Equal(string.Format(AutoRead.LineFormat, "0.8"), _stage.Play.Get<Label>("GameCanvas/Pages/AutoRead/Bg/Dialog/Line").Text);
        _stage.Play.Seconds(0.3f);
        _stage.Play.Press("GameCanvas/Pages/AutoRead/Bg/Dialog/Actions/Watch");
        _stage.WatchCard();
        var bar = _stage.Dia._autoNextButton!;
        _stage.Play.WaitUntil(() => bar.IsAuto, "auto-advance to start");
        var started = _stage.Player.Events.Count;
        _stage.Play.Seconds(4.05f);
        var events = _stage.Player.Events.Count - started;
        // 4.05 / 0.8 is just over 5, so five steps are expected and one either way is allowed. A
        // life that ends on the way is accepted, since it takes no more steps.
        Assert.True(_stage.Player.IsDead || events is >= 4 and <= 6, $"{events} weeks in 4 s at 0.8 s a week");

        // A new choice holds from the next week on, while it runs.
        ReadingPrefs.Interval = 4f;
        // Read straight after the change with no step in between, so the control must follow the
        // preference while it runs.
        Assert.Equal(4f, bar.IntervalSeconds);
    }

    [Fact]
    public void 朗读_reads_each_new_entry_through_the_speaker_with_the_text_on_its_input_never_on_its_command_line()
    {
        if (OperatingSystem.IsWindows()) return; // the stand-in is a POSIX shell
        // A name of its own for each run, so runs side by side do not write to the same record.
        var record = Path.Combine(Path.GetTempPath(), "fusheng-speaker-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            // The stand-in speaker: appends what it was given on its input, one utterance a line.
            Speaker.Command = new SpeakerCommand("/bin/sh", ["-c", "cat >> \"$0\"; echo >> \"$0\"", record], "stand-in");
            // The file does not exist until the first utterance, which counts as nothing said.
            string[] Said() => File.Exists(record) ? File.ReadAllLines(record) : [];
            void WaitForLines(int count)
            {
                // The speaker is a separate process that runs in real time, so the wait goes by
                // the clock and not by the stage's played time.
                var limit = DateTime.UtcNow + TimeSpan.FromSeconds(30);
                while (Said().Length < count && DateTime.UtcNow < limit) Thread.Sleep(20);
                Assert.True(Said().Length >= count, $"the speaker was asked {Said().Length} times, not {count}");
            }

            // Off (the default): nothing is read.
            _stage.BeginLife();
            _stage.TapJournal();
            // Gives a speaker started by mistake time to write, so that an empty record means
            // something.
            Thread.Sleep(200);
            Assert.Empty(Said());

            ReadingPrefs.ReadAloud = true;
            _stage.TapJournal();
            // Each utterance is waited for before the next tap, so the lines land in the record in
            // the order of the entries.
            WaitForLines(1);
            _stage.TapJournal();
            WaitForLines(2);
            // The first entry and the silent tap came before reading was switched on, so the two
            // recorded lines belong to the last two entries.
            Assert.Equal(_stage.Journal.Shows[^2].Text, Said()[0]);
            Assert.Equal(_stage.Journal.Shows[^1].Text, Said()[1]);
            Assert.StartsWith("第", Said()[1], StringComparison.Ordinal);

            // Content that looks like an option or a shell's words is read as it stands.
            const string odd = "-v en \"$(touch /tmp/x)\"; `id` & echo";
            // Quotes, backticks and $( ) would be altered or run if a shell ever parsed them, and
            // the leading -v would be taken as an option on a command line. An identical line in
            // the record rules out both.
            Assert.True(Speaker.Say(odd));
            WaitForLines(3);
            Assert.Equal(odd, Said()[2]);

            // Without a service nothing is tried.
            Speaker.Command = null;
            Assert.False(Speaker.Say("第1周"));
        }
        finally
        {
            // Runs even when a check has failed. The speaker is stopped before the record is
            // removed, and File.Delete does not mind if the file was never written.
            Speaker.Stop();
            File.Delete(record);
        }
    }
}
