/*
 * Plays the unlock banner and the achievement page inside a running GameStage and checks what the
 * player would see. The banner test queues achievements and samples the current name frame by
 * frame to measure order and timing. The page tests alter the profile's progress first, open the
 * page from the menu with OpenPage, and read its rows back through Rows. The last test needs no
 * page: it checks the counting behind a row's text with made-up achievements.
 */
using System.Numerics;
using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Framework;
using Fusheng.Screens;

namespace Fusheng.Tests.Screens;

/// <summary>The unlock banner and the achievement page, played in the game scene.</summary>
public sealed class AchievementScreenTests : IDisposable
{
    /// <summary>
    /// Set up by a field initializer, which runs before the constructor body, so the stage is built
    /// in a fresh context.
    /// </summary>
    private readonly EngineContext _context = EngineContext.StartFresh();
    private readonly GameStage _game;

    public AchievementScreenTests()
    {
        Log.ConsoleEnabled = false;
        _game = new GameStage().Start();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Looks the achievement up in the loaded tables and throws with its type and id when there is
    /// none, so a wrong pair in a test fails here and not later as a null.
    /// </summary>
    private static Achievement A(int type, int id) =>
        LoadAllData.Instance.Achievements.GetAchievement(type, id, out var a) ? a : throw new InvalidOperationException($"no achievement {type}/{id}");

    /// <summary>
    /// Returns the banner once nothing is on show, since leftovers from the load would upset the
    /// order and times measured. The limit of 60 * 60 frames is one minute of play.
    /// </summary>
    private AchievementPrompt IdlePrompt()
    {
        var prompt = AchievementPrompt.Instance;
        // The profile's first load may have unlocked something (the first day); let it pass.
        _game.Play.WaitUntil(() => !prompt.IsShowing, "the banner to finish what the load unlocked", maxFrames: 60 * 60);
        return prompt;
    }

    [Fact]
    public void Unlocks_slide_in_one_after_the_other_three_seconds_each_and_a_late_one_joins_the_queue()
    {
        var prompt = IdlePrompt();
        var banner = prompt.Node;
        _game.Do(() => prompt.ShowAchievement([A(1, 101), A(2, 201), A(3, 301)]));
        // An empty list must neither add to the queue nor clear it; the count of two behind the
        // first, checked below, would show either.
        _game.Do(() => prompt.ShowAchievement([]));

        var seen = new List<(float At, string Name)>();
        // Steps the given time and notes a name only when it differs from the last one noted, with
        // its time in seconds at 60 frames each. Frames without a current achievement are passed
        // over, so each entry marks the start of a showing.
        void Watch(float seconds)
        {
            for (var i = _game.Play.FramesFor(seconds); i > 0; i--)
            {
                _game.Play.Step();
                var name = prompt.Current?.Name;
                if (name is not null && (seen.Count == 0 || seen[^1].Name != name)) seen.Add((_game.Play.Frames / 60f, name));
            }
        }

        // The first slides in with two more behind it: one stack, its count, wholly inside the canvas once in.
        Watch(0.1f);
        // At 0.1 s the slide is still under way. Three were queued and one is on show, so both
        // sheets of the stack are visible and the count says 2.
        Assert.True(prompt.IsSliding);
        Assert.All(prompt._stack, e => Assert.True(e.ActiveSelf));
        Assert.Equal(string.Format(AchievementPrompt.MoreFormat, 2), prompt._more!.Text);
        Watch(0.5f);
        Assert.False(prompt.IsSliding);
        // The last argument is a tolerance of one unit, not a number of decimals.
        Assert.Equal(0f, prompt._slide!.AnchoredPosition.X, 1f);
        Assert.Equal(1f, banner.GetComponent<AlphaGroup>()!.Alpha);
        var rect = banner.GetWorldRect();
        Assert.True(rect.X >= 0f && rect.Y >= 0f && rect.Right <= Canvas.ReferenceSize.X && rect.Bottom <= Canvas.ReferenceSize.Y, $"the notice at rest ({rect}) leaves the canvas");
        Watch(3.4f); // 4 s in: the second is on, one behind it
        Assert.Equal(string.Format(AchievementPrompt.MoreFormat, 1), prompt._more.Text);
        // With one left waiting, only the first sheet of the stack remains.
        Assert.True(prompt._stack[0].ActiveSelf);
        Assert.False(prompt._stack[1].ActiveSelf);
        _game.Do(() => prompt.ShowAchievement([A(5, 501)]));
        // Four showings of three seconds end at about 12 s, and this watch runs to about 13 s, so
        // the banner has time to empty and hide.
        Watch(9f);

        Assert.Equal(["看客", "初尝人生", "熬过百周", "常客"], seen.Select(s => s.Name));
        // Pairs each sighting with the next, so four names give three gaps. The range leaves room
        // for a few frames around three seconds.
        var gaps = seen.Zip(seen.Skip(1), (a, b) => b.At - a.At).ToList();
        Assert.All(gaps, g => Assert.InRange(g, 2.95f, 3.1f));
        Assert.False(prompt.IsShowing);
        Assert.Equal(0, prompt.Pending);
        Assert.Equal(0f, banner.GetComponent<AlphaGroup>()!.Alpha);
        Assert.False(prompt._more.Node.ActiveSelf);
        Assert.False(_game.Play.CanPress("GameCanvas/Notices/AchievementPrompt"), "the notice takes no presses");
    }

    /// <summary>
    /// Opens the page from the menu, which must be showing, and waits until it is fully opaque, so
    /// that later presses and reads do not meet it half faded in.
    /// </summary>
    private AchievementShow OpenPage()
    {
        _game.Play.Press("GameCanvas/Pages/MainMenu/Bg/Body/Actions/Achievements");
        var page = _game.Page<AchievementShow>();
        _game.Play.WaitUntil(() => page.IsShowing && page.CanvasGroup.Alpha >= 1f, "the achievement page to show");
        return page;
    }

    /// <summary>
    /// Copies what each row shows into tuples. These compare by value, so the lists of two visits
    /// can be compared even if other row objects carry the text.
    /// </summary>
    private static List<(int Index, string Title, string Describe, bool Stamp)> Rows(AchievementShow page) =>
        page._recyclingView!.Rows
            .Select(r => (r.Index, r._title!.Text, r._progress!.Text, r._unlockIcon!.ActiveSelf))
            .ToList();

    [Fact]
    public void The_page_lists_every_achievement_with_its_progress_and_shows_the_same_rows_when_opened_again()
    {
        var profile = UserPrefsManager.Instance.PlayerData!;
        // Sets counter 0 of the first achievement by hand, which gives the 1/2 expected in its row
        // below.
        profile.GetAchievementProgress(1, 101)![0] = 1;
        _game.Page<MainMenu>().OnFangChenMiPass();
        var page = OpenPage();

        var first = Rows(page);
        Assert.Equal(profile.AchievementProgress.Count, first.Count);
        Assert.Equal(Enumerable.Range(0, first.Count), first.Select(r => r.Index));
        Assert.Contains(("看客", "看完1/2段广告"), first.Select(r => (r.Title, r.Describe)));
        Assert.Contains(("故人", "遇见老周"), first.Select(r => (r.Title, r.Describe)));
        // The rows carry names and no ids, so the won achievements are gathered by name to tell
        // which rows must bear the stamp.
        var won = profile.AchievementProgress.Where(p => p.IsGetAward).Select(p => A(p.TypeId, p.AchiId).Name).ToHashSet();
        Assert.All(first, r => Assert.Equal(won.Contains(r.Title), r.Stamp));
        var points = profile.AchievementProgress.Where(p => p.IsGetAward).Sum(p => A(p.TypeId, p.AchiId).EffectValue);
        Assert.Equal(string.Format(AchievementShow.Summary, won.Count, first.Count, points),
            _game.Play.Get<Label>("GameCanvas/Pages/AchievementShow/Bg/Body/Header/Titles/Summary").Text);

        _game.Play.Key(Key.Escape);
        _game.Play.WaitUntil(() => _game.Page<MainMenu>().IsShowing, "Esc to go back to the menu");
        _game.Play.Seconds(0.5f);
        // The closed page holds no rows, so the list compared below was filled again by the second
        // visit.
        Assert.Empty(page._recyclingView!.Rows);
        page = OpenPage();

        Assert.Equal(first, Rows(page));
        // Equal counts mean that no row object stands in the list twice, as could happen when rows
        // are reused.
        Assert.Equal(page._recyclingView!.Rows.Count, page._recyclingView.Rows.Distinct().Count());
    }

    [Fact]
    public void The_page_shows_all_the_won_or_the_not_yet_won_by_its_three_buttons_and_by_Left_and_Right()
    {
        var profile = UserPrefsManager.Instance.PlayerData!;
        // Marks three as won before both lists are built and the page is opened. Achievements
        // already won by the load may be among them or add to them, so the lists are taken from
        // the flags and not assumed to hold three.
        foreach (var p in profile.AchievementProgress.Take(3)) p.IsGetAward = true;
        var won = profile.AchievementProgress.Where(p => p.IsGetAward).ToList();
        var open = profile.AchievementProgress.Where(p => !p.IsGetAward).ToList();
        _game.Page<MainMenu>().OnFangChenMiPass();
        var page = OpenPage();
        const string Filter = "GameCanvas/Pages/AchievementShow/Bg/Body/Filter/";
        // Checks one view as a whole: the filter, the entries in order, the stamp on each row and
        // the mark on just the chosen button. It reads the local list of won entries at each call,
        // so changing that list changes the stamps expected.
        void Shows(AchievementFilter filter, List<AchievementProgress> expected)
        {
            Assert.Equal(filter, page.Filter);
            Assert.Equal(expected, page.Shown);
            Assert.All(Rows(page), r => Assert.Equal(filter == AchievementFilter.Won || (filter == AchievementFilter.All && won.Any(w => A(w.TypeId, w.AchiId).Name == r.Title)), r.Stamp));
            for (var i = 0; i < 3; i++) Assert.Equal(i == (int)filter, _game.Play.Find(Filter + $"Filter{i + 1}/Mark").ActiveSelf);
        }

        Shows(AchievementFilter.All, profile.AchievementProgress);
        _game.Play.Press(Filter + "Filter2");
        Shows(AchievementFilter.Won, won);
        _game.Play.Press(Filter + "Filter3");
        Shows(AchievementFilter.Open, open);
        // The order is all, won, open, and it wraps: Right from the last view leads to the first,
        // and Left from the first to the last.
        _game.Play.Key(Key.Right);
        Shows(AchievementFilter.All, profile.AchievementProgress);
        _game.Play.Key(Key.Left);
        Shows(AchievementFilter.Open, open);
        Assert.False(page._emptyLine!.Node.ActiveSelf);

        // Nothing won: the view of the won says so instead of standing empty.
        foreach (var p in won) p.IsGetAward = false;
        // Emptied along with the flags, so that the final check of the whole list expects no
        // stamps.
        won.Clear();
        _game.Play.Press(Filter + "Filter2");
        Assert.Empty(page.Shown);
        Assert.True(page._emptyLine.Node.ActiveInHierarchy);
        Assert.Equal(AchievementShow.EmptyLines[1], page._emptyLine.Text);

        // Each visit opens on the whole list.
        _game.Play.Key(Key.Escape);
        _game.Play.WaitUntil(() => _game.Page<MainMenu>().IsShowing && !page.IsShowing, "Esc to go back to the menu");
        _game.Play.Seconds(0.5f);
        page = OpenPage();
        Shows(AchievementFilter.All, profile.AchievementProgress);
    }

    /// <summary>
    /// The counters come as a flat list of index and value pairs: { 2, 7, 3, 4 } sets counter 2 to
    /// 7 and counter 3 to 4. With both named in the limits the smaller counts, giving 4/10.
    /// </summary>
    [Theory]
    [InlineData("看完&段广告", new int[0], new[] { 0, 1 }, 2, "看完1/2段广告")]        // no counter named: counter 0
    [InlineData("看完&段广告", new int[0], new int[0], 2, "看完0/2段广告")]            // no counter yet: 0, and it is added
    [InlineData("力量和智力达到&", new[] { 2, 3 }, new[] { 2, 7, 3, 4 }, 10, "力量和智力达到4/10")] // two counters: the smaller
    [InlineData("活过&周", new[] { 9 }, new[] { 9, 250 }, 100, "活过100/100周")]      // past the mark: shown at the mark
    [InlineData("登录三天", new int[0], new[] { 0, 1 }, 3, "登录三天")]               // no "&": unchanged
    public void A_row_writes_the_progress_into_the_description(string describe, int[] limits, int[] counters, int unlock, string shown)
    {
        var achievement = new Achievement { Type = 1, Id = 1, Name = "x", Describe = describe, TypeLimit = limits, UnlockValue = unlock };
        var progress = new AchievementProgress { TypeId = 1, AchiId = 1 };
        for (var i = 0; i < counters.Length; i += 2) progress[counters[i]] = counters[i + 1];

        // The count itself may pass the mark, so it is capped here: 250 against 100 is written
        // 100/100. The call also adds a missing counter, on which the last check relies.
        var current = Math.Min(AchievementUI.CurrentCount(achievement, progress), unlock);

        Assert.Equal(shown, describe.Replace("&", $"{current}/{unlock}", StringComparison.Ordinal));
        Assert.NotEmpty(progress.Progress); // the counter read is there now
    }
}
