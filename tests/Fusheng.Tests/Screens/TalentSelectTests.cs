/*
 * Drives the game's talent page through presses, holds and keys on a running stage, and checks
 * what the cards, the count, the tips and the next page then show. xUnit builds a new instance for
 * each test case, so the constructor brings every case to the same start: the menu left, the
 * talent page showing and taking input. Tests name cards 1 to 9; one helper turns that number into
 * a node path to press, another into the card object to inspect. A card must be turned before a
 * press can select it, so most tests turn first and press again. Tips are gathered in one shared
 * list from before the page opens, which lets a test check their exact order.
 */
using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Framework;
using Fusheng.Screens;
using Fusheng.Testing;

namespace Fusheng.Tests.Screens;

/// <summary>The talent page as a player meets it: cards turned, three chosen, the hand re-dealt, the page left.</summary>
public sealed class TalentSelectTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the fresh context is in place before
    /// the stage is built on it.
    /// </summary>
    private readonly EngineContext _context = EngineContext.StartFresh();
    private readonly GameStage _game;
    /// <summary>
    /// Holds the tips in the order they were raised. It is filled from before the menu is left, so
    /// a test that compares the whole list also proves that opening the page raised none.
    /// </summary>
    private readonly List<string> _tips = [];

    private const string Page = "GameCanvas/Pages/TalentSelect/Bg/Body/";

    public TalentSelectTests()
    {
        // The order matters: the stage must be running before its menu can be pressed, and the tip
        // list must be listening before that press. The wait asks for Interactable as well as
        // IsShowing, since the tests press cards straight away.
        Log.ConsoleEnabled = false;
        // The game's own talents: the small fixture table holds fewer talents than a hand.
        _game = new GameStage(shipped: true, checkChannel: m => m.OnFangChenMiPass(), ads: true).Start();
        TipQueue.ShowTipAction += _tips.Add;
        _game.Play.Press("GameCanvas/Pages/MainMenu/Bg/Body/Actions/Start");
        _game.Play.WaitUntil(() => Talents.IsShowing && Talents.CanvasGroup.Interactable, "the talent page to show");
        _game.Play.Seconds(0.3f);
    }

    public void Dispose() => _game.Dispose();

    private SceneDriver Play => _game.Play;

    private TalentSelect Talents => _game.Page<TalentSelect>();

    /// <summary>
    /// Card numbers start at 1 and the path assumes rows of three. Integer division picks the row:
    /// card 3 gives 2 / 3 + 1 = 1, card 4 gives 3 / 3 + 1 = 2, card 9 gives 8 / 3 + 1 = 3.
    /// </summary>
    private static string Card(int n) => Page + $"Hand/Row{(n - 1) / 3 + 1}/Card{n}";

    /// <summary>
    /// Shifts the card number to the list's zero-based index, so it must name the same card that
    /// Card(n) presses.
    /// </summary>
    private TalentItem Item(int n) => Talents.Cards[n - 1];

    /// <summary>Turns a card over and waits for the turn to end.</summary>
    private void Turn(int n)
    {
        // Call this only on a card that lies cover up: on a turned card the press would select it,
        // and the wait below would pass at once because its state is already Back.
        Play.Press(Card(n));
        Play.WaitUntil(() => Item(n) is { IsActive: false, CardState: CardState.Back }, $"card {n} to show its talent");
    }

    [Theory]
    [InlineData("运气+1", true, false)]                  // fits as it is
    [InlineData("可分配属性点+8", true, true)]           // a little too wide: a size smaller, its number kept on the line
    [InlineData("魅力+2 智力+2 运气+1", false, false)]   // much too wide: the caption size, broken between its parts
    [InlineData("可分配属性点+2", true, true, true)]     // measured as drawn, in whole pixels: still one line
    public void A_card_keeps_its_effect_number_beside_its_words(string effect, bool oneLine, bool smaller, bool wholePixels = false)
    {
        // Swapped in before the card turns and takes its text, so the size is chosen with the same
        // widths that the line count below is measured with.
        if (wholePixels) TextMeasurer.Current = new WholePixelMeasurer();
        Turn(1);
        var card = Item(1);
        var label = card._textValue!;
        // Puts a made-up talent straight on the turned card, so the effect text under test does
        // not depend on what was dealt.
        card.OnShow(new Talent { Id = 9001, TalentType = 1, Name = "试牌", EffectDescribe = effect, RandomWeight = 5 });
        Play.Step();

        var width = label.Node.Size.X;
        Assert.True(width > 0f);
        // Height at the label's real width over height at unlimited width, where nothing wraps,
        // gives the number of lines: about 1 for one line and 2 for two. The 1.5 below parts the
        // two without relying on exact floats.
        var lines = label.MeasureHeight(width) / label.MeasureHeight(float.PositiveInfinity);
        Assert.Equal(oneLine, lines < 1.5f);
        var caption = Theme.Default.Type.Caption.Size;
        // Smaller means at least half a unit under the caption size, yet not under the scale the
        // card allows. The other cases must keep the caption size exactly.
        if (smaller) Assert.InRange(label.FontSize, caption * TalentItem.ValueMinScale, caption - 0.5f);
        else Assert.Equal(caption, label.FontSize);

        // The next talent on the card starts again from the caption size.
        card.OnShow(new Talent { Id = 9002, TalentType = 1, Name = "试牌", EffectDescribe = "耐力+1", RandomWeight = 5 });
        Assert.Equal(caption, label.FontSize);
    }

    /// <summary>
    /// Widths as a window draws them: each glyph's advance rounded up to a whole pixel (two canvas
    /// units), so a width is not in proportion to the size.
    /// </summary>
    private sealed class WholePixelMeasurer : ITextMeasurer
    {
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
        {
            var width = 0f;
            // Each char is measured alone and rounded up to an even number of units. An advance of
            // 5.1 becomes ceil(2.55) * 2 = 6, and one of 4.1 becomes ceil(2.05) * 2 = 6 as well,
            // so a smaller font may gain no width at all. A fit worked out by simple proportion
            // would then wrap.
            for (var i = 0; i < text.Length; i++) width += MathF.Ceiling(HeadlessTextMeasurer.Instance.MeasureWidth(text.Slice(i, 1), fontSize) / 2f) * 2f;
            return width;
        }

        public float LineHeight(float fontSize) => HeadlessTextMeasurer.Instance.LineHeight(fontSize);
    }

    [Fact]
    public void A_tap_mid_turn_does_nothing_and_a_tap_on_a_turned_card_selects_it_with_the_count_in_a_tip()
    {
        var card = Item(1);
        Assert.Equal(CardState.Front, card.CardState);
        Assert.False(card.Node.Find("Turn/Back")!.ActiveSelf);

        Play.Press(Card(1));
        Assert.True(card.IsActive);
        // Had this press been kept for later, it would select the card once the turn ended; the
        // checks on IsSelect, the count and the empty tip list rule that out.
        Play.Press(Card(1)); // still turning
        Play.WaitUntil(() => !card.IsActive, "the turn to end");

        Assert.Equal(CardState.Back, card.CardState);
        Assert.False(card.IsSelect);
        Assert.Equal(0, Talents.ChooseCount);
        Assert.True(card.Node.Find("Turn/Back")!.ActiveSelf);
        Assert.True(card.Node.Find("Star")!.ActiveSelf);
        Assert.Empty(_tips);

        Play.Press(Card(1));
        Assert.True(card.IsSelect);
        Assert.Equal(["已经选择天赋 1/3"], _tips);
        Assert.Equal("已经选择天赋 1/3", Play.Get<Label>(Page + "Header/Count").Text);
    }

    [Fact]
    public void A_fourth_talent_is_refused_and_a_deselected_one_makes_room()
    {
        // Five cards are turned but only four pressed: the fourth meets the limit, and the fifth
        // is kept for the place that opens later.
        for (var n = 1; n <= 5; n++) Turn(n);
        for (var n = 1; n <= 4; n++) Play.Press(Card(n));

        Assert.Equal(3, Talents.ChooseCount);
        Assert.False(Item(4).IsSelect);
        Assert.False(Item(4).Node.Find("Turn/Back/Mask")!.ActiveSelf);
        Assert.Equal(["已经选择天赋 1/3", "已经选择天赋 2/3", "已经选择天赋 3/3", "已经选择了3个天赋"], _tips);

        Play.Press(Card(2)); // deselect
        Play.Press(Card(5));
        Assert.Equal(3, Talents.ChooseCount);
        // The list keeps the order of choosing. Taking card 2 out of 1, 2, 3 leaves 1, 3, and card
        // 5 joins at the end.
        Assert.Equal([Item(1).CurrShow!, Item(3).CurrShow!, Item(5).CurrShow!], Talents.CurrSelect);
        Assert.Equal("已经选择天赋 3/3", _tips[^1]);
        Assert.True(Item(5).Node.Find("Turn/Back/Mask")!.ActiveSelf);
    }

    /// <summary>
    /// Counts only tips that are active together with all their parents, so sliders hidden but
    /// still in the tree are left out.
    /// </summary>
    private TipSlider[] ShowingTips() =>
        Play.Find("GameCanvas").GetComponentsInChildren<TipSlider>().Where(t => t.Node.ActiveInHierarchy).ToArray();

    [Fact]
    public void The_count_tips_stack_while_the_page_shows_and_go_with_it_when_the_page_leaves()
    {
        for (var n = 1; n <= 3; n++) Turn(n);
        for (var n = 1; n <= 3; n++) Play.Press(Card(n));
        Play.Seconds(0.5f);
        // Sorting by Index makes the comparison independent of the order in which the tree is
        // searched; TargetY must then fall strictly from one tip to the next.
        var tips = ShowingTips().OrderBy(t => t.Index).ToArray();
        Assert.Equal(3, tips.Length);
        Assert.True(tips[0].TargetY > tips[1].TargetY && tips[1].TargetY > tips[2].TargetY, "a newer tip rests below the older ones");

        Play.Press(Page + "Actions/Go");
        Play.Seconds(TipSlider.RetireSeconds + 0.05f);
        Assert.Empty(ShowingTips()); // gone before the next page has faded in, a second before they would have faded by themselves

        // A refusal on the next page is its own, and stays for its full time.
        var points = _game.Page<GameAttributeChange>();
        Play.WaitUntil(() => points.IsShowing && points.CanvasGroup.Interactable, "the attribute page");
        // No points have been spent, so Begin is refused with a tip. Single also proves that no
        // count tip from the talent page is left beside it.
        Play.Press("GameCanvas/Pages/GameAttributeChange/Bg/Body/Actions/Begin");
        var refusal = Assert.Single(ShowingTips());
        Assert.Same(points, refusal.Owner);
        Play.Seconds(2f);
        Assert.True(refusal.Node.ActiveSelf);
    }

    [Fact]
    public void Every_re_deal_of_a_visit_brings_one_more_card_of_the_rarest_tier_first_and_clears_the_choice()
    {
        // A choice is made first, so that the count of 0 after the re-deal shows a choice cleared
        // and not one that was never there.
        Turn(1);
        Play.Press(Card(1));
        Assert.Equal(1, Talents.ChooseCount);

        for (var redeal = 1; redeal <= 2; redeal++)
        {
            WatchRedeal();
            Assert.Equal(redeal, Talents.LookAdCount);
            Assert.Equal(0, Talents.ChooseCount);
            Play.WaitUntil(() => Talents.Cards.All(c => c is { IsActive: false, CardState: CardState.Front }), "the cards to lie cover up");
            // The guaranteed cards lead the hand: after the first re-deal card 1 has RandomWeight
            // 1, after the second cards 1 and 2 do. The line below checks that no talent is dealt
            // twice in one hand.
            for (var n = 1; n <= redeal; n++) Assert.Equal(1, Item(n).CurrShow!.RandomWeight);
            Assert.Equal(Talents.Cards.Count, Talents.Cards.Select(c => c.CurrShow!.Id).Distinct().Count());
            Assert.All(Talents.Cards, c => Assert.False(c.IsSelect));
        }

        Assert.Equal("已经选择天赋 0/3", Play.Get<Label>(Page + "Header/Count").Text);
    }

    /// <summary>The re-deal offer, its video watched to the end, and the video closed.</summary>
    private void WatchRedeal()
    {
        // Remembered so that the helper works for later re-deals too: on the second, the count is
        // already 1 and the wait must hold until it passes that.
        var before = Talents.LookAdCount;
        Play.Press(Page + "Redeal/Button");
        Play.WaitUntil(() => _game.Page<RefreshTalentAd>().IsShowing, "the re-deal offer");
        Play.Seconds(0.4f);
        Play.Press("GameCanvas/Pages/RefreshTalentAd/Bg/Dialog/Actions/Watch");
        Play.WaitUntil(() => Play.TryFind("AdRewardCard") is { ActiveSelf: true }, "the video");
        Play.Key(Key.D9); // the video covers the hand: no card turns under it
        Assert.False(Item(9).IsActive);
        Play.Key(Key.Tab); // nor does the focus ring reach under it
        Play.Key(Key.Enter);
        Assert.Null(PageStack.Instance.Ring.Focused);
        Assert.False(Item(1).IsActive);
        // The reward arrives while the video card is still open, so the count is awaited before
        // Close is pressed.
        Play.WaitUntil(() => Talents.LookAdCount > before, "the video's reward", maxFrames: 400);
        Play.Press("AdRewardCard/Card/Close");
        Play.Seconds(0.5f);
    }

    [Fact]
    public void Holding_a_card_that_lies_cover_up_turns_it_as_a_tap_does()
    {
        var at = SceneDriver.CentreOf(Play.Find(Card(6)));
        Play.Loop.Input.PointerDown(SceneDriver.Pointer, at);
        // Held as long as the hold that opens the description on a turned card, so the last check
        // shows that a covered card turns instead and gives nothing away.
        Play.Seconds(0.8f);
        Play.Loop.Input.PointerUp(SceneDriver.Pointer, at);
        Play.Step();
        Play.WaitUntil(() => Item(6) is { IsActive: false, CardState: CardState.Back }, "card 6 to turn");
        Assert.False(Item(6).IsShowDes);
    }

    [Fact]
    public void A_re_deal_earned_while_a_card_turns_follows_when_the_turn_ends()
    {
        Play.Press(Card(1));
        Assert.True(Item(1).IsActive);
        // Asked for in mid-turn, the re-deal is held back: the count is still 0 right after the
        // call, then reaches 1 without a second call.
        Talents.ResetAll();
        Assert.Equal(0, Talents.LookAdCount);
        Play.WaitUntil(() => Talents.LookAdCount == 1, "the re-deal");
        Play.WaitUntil(() => Talents.Cards.All(c => c is { IsActive: false, CardState: CardState.Front }), "the hand cover up");
        Assert.Equal(1, Item(1).CurrShow!.RandomWeight);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_or_space_on_the_re_deal_offer_plays_its_video_as_its_watch_button_does(Key key)
    {
        var offer = _game.Page<RefreshTalentAd>();
        Play.Press(Page + "Redeal/Button");
        Play.WaitUntil(() => offer.IsShowing, "the re-deal offer");
        Play.Seconds(0.4f);
        Assert.Equal("Enter 或空格：看视频　·　Esc：不必了", Play.Get<Label>("GameCanvas/Pages/RefreshTalentAd/Bg/Dialog/Keys").Text);

        Play.Key(key);
        Play.WaitUntil(() => Play.TryFind("AdRewardCard") is { ActiveSelf: true }, "the video");
        Assert.False(offer.IsShowing);
        Play.Key(key); // under the video: neither the offer nor the page beneath takes it
        Assert.False(Talents.IsHiding);
        Play.WaitUntil(() => Talents.LookAdCount == 1, "the video's reward", maxFrames: 400);
        Play.Press("AdRewardCard/Card/Close");
        Play.Seconds(0.5f);
        // Still 1 after the second key press and the closing of the video, so the extra press
        // earned no further re-deal.
        Assert.Equal(1, Talents.LookAdCount);
        Assert.True(Talents.IsShowing);
    }

    [Fact]
    public void Esc_closes_the_re_deal_offer_and_leaves_the_hand_as_it_was()
    {
        Turn(1);
        // Kept as a reference and compared with Assert.Same below, so the card must still hold
        // this very talent object after the offer closes.
        var talent = Item(1).CurrShow;
        Play.Press(Page + "Redeal/Button");
        Play.WaitUntil(() => _game.Page<RefreshTalentAd>().IsShowing, "the re-deal offer");
        Play.Seconds(0.4f);
        Play.Key(Key.Escape);
        Play.WaitUntil(() => !_game.Page<RefreshTalentAd>().IsShowing, "the offer to close");
        Play.Seconds(0.4f);
        Assert.True(Talents.IsShowing);
        Assert.Equal(0, Talents.LookAdCount);
        Assert.Same(talent, Item(1).CurrShow);
        Assert.True(Play.CanPress(Card(2)));
    }

    [Fact]
    public void The_offer_opens_while_fewer_than_seven_re_deals_were_earned()
    {
        // With no card turning, each call deals at once, so seven calls in a row bring the count
        // to 7 without any frames between them.
        for (var i = 0; i < 7; i++) Talents.ResetAll();
        Assert.Equal(7, Talents.LookAdCount);
        Assert.False(Play.Get<Button>(Page + "Redeal/Button").Interactable);
        // Triggered directly, past the disabled button, to show that the trigger itself refuses at
        // seven as well. The offer gets time to appear before it is checked.
        Play.Get<ShowRefreshTalent>(Page + "Redeal/Button").Trigger();
        Play.Seconds(0.4f);
        Assert.False(_game.Page<RefreshTalentAd>().IsShowing);
        Assert.All(Talents.Cards.Take(7), c => Assert.Equal(1, c.CurrShow!.RandomWeight));
    }

    [Fact]
    public void Leaving_for_the_menu_with_one_talent_hands_that_talent_to_the_life_and_a_new_visit_starts_cover_up()
    {
        var handed = new List<Talent[]>();
        // Registered before the page is left and gathered in a list, so that Assert.Single can
        // prove the choice is handed over exactly once.
        EventSystemManager.Instance.Register<SelectTalentEvent>(e => handed.Add(e.Talents));
        Turn(2);
        Play.Press(Card(2));
        // Drops the choice of card 2. Only the talent chosen from the new hand may reach the event
        // and the player.
        Talents.ResetAll();
        Turn(3);
        Play.Press(Card(3));
        var chosen = Item(3).CurrShow!;

        Play.Press(Page + "Actions/Back");
        Play.WaitUntil(() => _game.Page<MainMenu>().IsShowing, "the menu to come back");

        Assert.Single(handed);
        Assert.Equal([chosen], handed[0]);
        Assert.Equal([chosen.Id], PlayerManager.Instance.Player!.TalentIds);

        Play.Seconds(0.5f);
        Play.Press("GameCanvas/Pages/MainMenu/Bg/Body/Actions/Start");
        Play.WaitUntil(() => Talents.IsShowing, "the talent page again");
        Assert.Equal(0, Talents.LookAdCount);
        Assert.Equal(0, Talents.ChooseCount);
        Assert.All(Talents.Cards, c => Assert.Equal(CardState.Front, c.CardState));
        // A turn rotates this node, so a new visit must set its angle back to 0 as well as its
        // state to Front.
        Assert.All(Talents.Cards, c => Assert.Equal(0f, c.TurnNode.LocalRotationY));
    }

    [Theory]
    [InlineData(0.3f, false)]
    [InlineData(0.8f, true)]
    public void Holding_a_turned_card_longer_than_the_press_time_shows_its_description_once_and_does_not_select_it(float seconds, bool shown)
    {
        Turn(4);
        var card = Item(4);
        var at = SceneDriver.CentreOf(Play.Find(Card(4)));
        Play.Loop.Input.PointerDown(SceneDriver.Pointer, at);
        Play.Seconds(seconds);
        Assert.False(card.IsShowDes); // nothing until the finger lifts
        Play.Loop.Input.PointerUp(SceneDriver.Pointer, at);
        Play.Step();

        Assert.Equal(shown, card.IsShowDes);
        Assert.Equal(shown, card.Node.Find("Turn/Back/Des")!.ActiveSelf);
        Assert.Equal(!shown, card.IsSelect); // a short press is a tap
        // Checked for the short press too: the description text is filled in even while its panel
        // stays hidden.
        Assert.Equal(card.CurrShow!.Describe, card.Node.Find("Turn/Back/Des/Text")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void The_longest_story_of_the_game_reads_clear_of_the_cards_detail_button()
    {
        Turn(4);
        var card = Item(4);
        // Taken from the game's own table by string length, so the check follows the talents as
        // they change.
        var longest = LoadAllData.Instance.TalentList.Talents.MaxBy(t => t.Describe.Length)!;
        card.OnShow(longest);
        Play.Press(Card(4) + "/Turn/Back/DesButton");
        Play.Step();
        Assert.True(card.IsShowDes);

        var text = card.Node.Find("Turn/Back/Des/Text")!;
        var label = text.GetComponent<Label>()!;
        var room = text.GetWorldRect();
        var button = card.Node.Find("Turn/Back/DesButton")!.GetWorldRect();
        // World Y grows downwards here: the text's top edge must be at or below the button's
        // bottom edge. The next check wraps the story at the paper's width and compares its height
        // with the room there.
        Assert.True(room.Y >= button.Bottom, "the story starts below the 详 button");
        Assert.True(label.MeasureHeight(room.Width) <= room.Height, "the story fits its paper");
    }

    [Fact]
    public void Holding_the_key_of_a_turned_card_reads_its_story_and_a_short_press_chooses_it()
    {
        Turn(2);
        Play.Loop.Input.KeyDown(Key.D2);
        // Stops 0.1 s short of the threshold, and the next 0.2 s carries the hold 0.1 s past it.
        // Unlike a pointer hold, which waits for the release, the key shows the story while it is
        // still down.
        Play.Seconds(TalentScreens.LongPress - 0.1f);
        Assert.False(Item(2).IsShowDes);
        Play.Seconds(0.2f);
        Assert.True(Item(2).IsShowDes);
        Play.Loop.Input.KeyUp(Key.D2);
        Play.Step(2);
        Assert.False(Item(2).IsSelect); // the hold was for reading

        Play.Key(Key.D2);
        Assert.True(Item(2).IsSelect);
        Assert.Equal(1, Talents.ChooseCount);
    }

    [Fact]
    public void Keys_one_to_nine_turn_and_select_the_cards_and_going_on_by_enter_needs_three()
    {
        Play.Key(Key.D9);
        Play.WaitUntil(() => Item(9) is { IsActive: false, CardState: CardState.Back }, "card 9 to turn");
        // The key that turned the card still reads on its talent side, clear of the stamp and 详.
        var number = Play.Find(Card(9) + "/Turn/Back/Key");
        Assert.True(number.ActiveInHierarchy);
        Assert.Equal("9", number.GetComponent<Label>()!.Text);
        Play.Key(Key.D9);
        Assert.True(Item(9).IsSelect);
        var keyRect = number.GetWorldRect();
        foreach (var other in new[] { "/Turn/Back/Mask/Stamp", "/Turn/Back/DesButton" })
        {
            var rect = Play.Find(Card(9) + other).GetWorldRect();
            // Two rectangles are apart when one ends before the other begins on either axis;
            // shared edges are allowed.
            Assert.True(keyRect.X >= rect.Right || keyRect.Right <= rect.X || keyRect.Y >= rect.Bottom || keyRect.Bottom <= rect.Y, $"the key lies over {other}");
        }

        // Only one talent is chosen at this point, so Go must leave the page showing and raise the
        // refusal tip.
        Play.Press(Page + "Actions/Go");
        Play.Seconds(0.5f);
        Assert.True(Talents.IsShowing);
        Assert.Equal("天赋点未全部选择", _tips[^1]);

        foreach (var key in new[] { Key.D1, Key.D2 })
        {
            Play.Key(key);
            // Gives the turn time to end. A second press during the turn would be ignored, and the
            // card would stay unselected.
            Play.Seconds(0.4f);
            Play.Key(key);
        }

        Assert.Equal(3, Talents.ChooseCount);
        Play.Key(Key.Enter);
        Play.WaitUntil(() => _game.Page<GameAttributeChange>().IsShowing, "the attribute page");
        Assert.False(Talents.IsShowing);
        Assert.Equal(3, PlayerManager.Instance.Player!.TalentIds.Length);
    }

    [Fact]
    public void The_page_deals_the_games_deal_draw_for_draw_on_its_hand_of_cards()
    {
        Assert.Equal(TalentDeal.HandSize, Talents.Cards.Count);
        foreach (var redeals in new[] { 0, 2 })
        {
            while (Talents.LookAdCount < redeals) Talents.ResetAll();
            // Set after the loop above, because the re-deals there would use up draws. Both sides
            // then start from seed 11, so equal ids in equal order mean that the page deals just
            // as TalentDeal does for the same number of re-deals.
            RandomTool.Instance.Source = new Random(11);
            var page = Talents.GetRandomTalentList();
            var game = new TalentDeal(LoadAllData.Instance.LevelTalents, new Random(11)).Deal(TalentDeal.HandSize, redeals);
            Assert.Equal(game.Select(t => t.Id), page.Select(t => t.Id));
        }
    }

    [Fact]
    public void The_tiers_fall_by_their_chances()
    {
        // The rolls stand at the edges of the tiers: 4 is the last of tier 1 and 5 the first of
        // tier 2, 54 and 55 part tiers 2 and 3, 4499 and 4500 part tiers 4 and 5. Tier 1 thus
        // takes five rolls, 0 to 4, and tier 2 fifty, 5 to 54. Moving a limit by one breaks a
        // check here.
        Assert.Equal(1, TalentSelect.TierOf(0));
        Assert.Equal(1, TalentSelect.TierOf(4));
        Assert.Equal(2, TalentSelect.TierOf(5));
        Assert.Equal(2, TalentSelect.TierOf(54));
        Assert.Equal(3, TalentSelect.TierOf(55));
        Assert.Equal(4, TalentSelect.TierOf(1055));
        Assert.Equal(4, TalentSelect.TierOf(4499));
        Assert.Equal(5, TalentSelect.TierOf(4500));
        Assert.Equal(5, TalentSelect.TierOf(9998));
    }
}
