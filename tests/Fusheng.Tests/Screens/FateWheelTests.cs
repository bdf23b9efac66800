/*
 * Tests the fate wheel, the page where the profile's points go into attributes, and the level-up
 * sheet that opens over it and turns full experience into a level. xUnit builds a new instance for
 * each test, so each one starts on a fresh engine context and its own stage, which Dispose closes.
 * A test sets the profile first, shows the page through Open, then sends presses, keys or pad
 * states and steps time until the pages settle. Results are read from the page and the profile,
 * and from the save file where a change must outlive the page. Timing matters: the sheet takes no
 * key while it grows in, and its plain claim comes only after half a second.
 */
using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Framework;
using Fusheng.Screens;
using Fusheng.Testing;

namespace Fusheng.Tests.Screens;

public sealed class FateWheelTests : IDisposable
{
    private const string Wheel = "GameCanvas/Pages/FateWheel/Bg/Body";
    private const string Sheet = "GameCanvas/Pages/UpLevel/Bg/Dialog";
    /// <summary>
    /// Field initializers run from top to bottom, so the context is fresh before the stage below
    /// starts on it. Keep this order.
    /// </summary>
    private readonly EngineContext _context = EngineContext.StartFresh();
    private readonly LifeStage _stage = new LifeStage().Start();

    public void Dispose() => _stage.Dispose();

    private FateWheel Page => UIManager.Instance.Get<FateWheel>();

    private UpLevel LevelUp => UIManager.Instance.Get<UpLevel>();

    /// <summary>The level-0 cost of the fixture's level table.</summary>
    private int Cost => _stage.Player.Tables.LevelData.Levels[0].NextLevelExperienceValue;

    /// <summary>
    /// Loads the saved profile again through a new SaveFile, so an assertion on it proves that the
    /// change was written, not just held in memory.
    /// </summary>
    private System.Text.Json.JsonElement Saved() =>
        System.Text.Json.JsonDocument.Parse(new SaveFile(_stage.SavePath).Load("playerdata")).RootElement;

    /// <summary>
    /// Shows the wheel with the given experience. The value is set before OnShow because nothing
    /// here redraws the bar afterwards. The wait steps frames until the show task completes, so
    /// callers get a page that is ready to press.
    /// </summary>
    private FateWheel Open(int experience)
    {
        _stage.Profile.ExperienceValue = experience;
        var shown = _stage.Play.Run(Page.OnShow);
        _stage.Play.WaitUntil(() => shown.IsCompleted, "the fate wheel to show");
        return Page;
    }

    /// <summary>
    /// The three rows sit around the threshold: one short, exactly full and 5 over. With a cost of
    /// 10, say, they would fill 0.9, 1 and 1, so the bar never shows more than full.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(5, true)]
    public void The_bar_breathes_and_the_level_up_opens_from_exactly_full(int overCost, bool full)
    {
        var page = Open(Cost + overCost);
        Assert.Equal(full ? 1f : (Cost - 1f) / Cost, page.Fill, 3);
        Assert.Equal(full, page.CanLevelUp);
        // The breathing control and the plain bar replace each other: exactly one of them is
        // active, whichever side of the threshold the experience is on.
        Assert.Equal(full, page._upBreath!.Node.ActiveSelf);
        Assert.Equal(!full, page._levelBar!.ActiveSelf);
        Assert.Equal("LV.0", page._levelText!.Text);
        Assert.True(GameState.FateWheel);
    }

    [Fact]
    public void While_the_level_up_sheet_is_open_the_sheet_breathes_and_the_bar_beneath_holds_still()
    {
        var page = Open(Cost);
        Assert.True(page.IsBreathing);
        _stage.Play.Press(Wheel + "/Actions/LevelUp");
        // Showing is not enough here: the sheet's canvas group must be interactable too, so the
        // samples below start from a sheet that has opened.
        _stage.Play.WaitUntil(() => LevelUp.IsShowing && LevelUp.CanvasGroup.Interactable, "the level-up");

        var halo = _stage.Play.Get<Image>(Sheet + "/Glow");
        var alphas = new List<float>();
        // Twelve samples 0.15 s apart cover 1.8 s of the glow. Only the spread between the highest
        // and lowest alpha is judged, so it does not matter where in its cycle the glow starts.
        for (var i = 0; i < 12; i++)
        {
            _stage.Play.Seconds(0.15f);
            alphas.Add(halo.Color.A);
            Assert.False(page.IsBreathing, "the bar under the dim breathes");
            Assert.False(page._upGlow!.ActiveInHierarchy);
        }

        Assert.True(alphas.Max() - alphas.Min() > 0.3f, $"the sheet's glow does not breathe: {string.Join(", ", alphas)}");

        // The samples took well over half a second, so Esc is the plain claim by now and closes
        // the sheet.
        _stage.Play.Key(Key.Escape);
        _stage.Play.WaitUntil(() => !LevelUp.IsShowing, "the plain claim to close the sheet");
        // Redraws the bar from the profile as the claim left it. Breathing is compared with
        // CanLevelUp because the claim changed both the experience and the cost.
        page.ShowExpBar(_stage.Profile);
        Assert.Equal(page.CanLevelUp, page.IsBreathing);
    }

    [Fact]
    public void A_plain_level_up_carries_the_rest_of_the_experience_over_and_refreshes_the_wheel_at_once()
    {
        var page = Open(Cost + 3);
        // Points and gain are read before the claim: the gain belongs to level 0's row, and the
        // claim raises the level.
        var points = _stage.Profile.AvailableAgnPtValue;
        var gain = _stage.Player.Tables.LevelData.Levels[0].EffectAttributeValue;

        _stage.Play.Press(Wheel + "/Actions/LevelUp");
        _stage.Play.WaitUntil(() => LevelUp.IsShowing, "the level-up");
        Assert.True(Page.IsShowing); // only paused beneath
        // 0.4 s leaves the plain claim hidden and 0.15 s more brings it up, which brackets its
        // half-second delay from both sides.
        _stage.Play.Seconds(0.4f);
        Assert.False(LevelUp.IsNormalShown);
        _stage.Play.Seconds(0.15f);
        Assert.True(LevelUp.IsNormalShown);
        _stage.Play.Press(Sheet + "/NormalSlot/Normal/Claim");
        _stage.Play.WaitUntil(() => !LevelUp.IsShowing, "the level-up to close");

        Assert.Equal(1, _stage.Profile.Level);
        Assert.Equal(3, _stage.Profile.ExperienceValue);
        Assert.Equal(points + gain, _stage.Profile.AvailableAgnPtValue);
        // The page was not shown again after the claim, so the new text, fill and count prove that
        // the claim refreshed the open wheel.
        Assert.Equal("LV.1", page._levelText!.Text);
        // The 3 left over are now measured against level 1's cost, not level 0's.
        Assert.Equal(3f / _stage.Player.Tables.LevelData.Levels[1].NextLevelExperienceValue, page.Fill, 3);
        Assert.False(page.CanLevelUp);
        Assert.Equal((points + gain).ToString(System.Globalization.CultureInfo.InvariantCulture), page.RemainCount!.Text);
        Assert.Equal(1, Saved().GetProperty("Level").GetInt32());
    }

    [Fact]
    public void A_watched_video_triples_the_level_up_points_once()
    {
        Open(Cost);
        var points = _stage.Profile.AvailableAgnPtValue;
        var gain = _stage.Player.Tables.LevelData.Levels[0].EffectAttributeValue;
        _stage.Play.Press(Wheel + "/Actions/LevelUp");
        _stage.Play.WaitUntil(() => LevelUp.IsShowing, "the level-up");
        // Still short of the half second at which the plain claim shows, so the video is chosen
        // first.
        _stage.Play.Seconds(0.3f);
        Assert.Equal("V：看视频，三倍领取　·　Esc：领取", _stage.Play.Get<Label>(Sheet + "/Keys").Text);
        _stage.Play.Key(Key.V); // as the watch control
        _stage.WatchCard();
        _stage.Play.Seconds(0.5f);

        Assert.Equal(1, _stage.Profile.Level);
        Assert.Equal(0, _stage.Profile.ExperienceValue);
        // The triple replaces the plain gain and is not added to it: a gain of 2 gives 6 points,
        // not 8.
        Assert.Equal(points + 3 * gain, _stage.Profile.AvailableAgnPtValue);
        Assert.False(LevelUp.IsShowing);
        Assert.Equal("LV.1", Page._levelText!.Text);
    }

    [Fact]
    public void Points_spent_on_the_wheel_are_saved_when_it_closes_and_the_next_life_s_rows_work_on_the_player_again()
    {
        // Set before the page is shown. Two points leave one over after the press, which later
        // shows that a life's spending does not touch the profile.
        _stage.Profile.AvailableAgnPtValue = 2;
        var page = Open(0);
        var before = _stage.Profile.Attributes![2].Value;
        _stage.Play.Press(Wheel + "/Distribute/Row2/Plus");
        Assert.Equal(before + 1, _stage.Profile.Attributes[2].Value);
        Assert.Equal(1, _stage.Profile.AvailableAgnPtValue);
        Assert.True(page.RowOf(2)!.ReduceGreyed); // the wheel never takes a point back

        _stage.Play.Press(Wheel + "/Actions/Back");
        _stage.Play.WaitUntil(() => !page.IsShowing, "the fate wheel to close");
        Assert.False(GameState.FateWheel);
        Assert.Equal(before + 1, Saved().GetProperty("Attributes").GetProperty("2").GetProperty("Value").GetInt32());

        // The next life starts from the raised attribute and spends its own points.
        PlayerManager.Instance.InitPlayer();
        Assert.Equal(before + 1, _stage.Player.GamingAttributesDict[2]);
        // A life has its own pool of points. The same event that the wheel's rows use must now
        // lower this pool and leave the profile's single point alone.
        var lifePoints = _stage.Player.AvailableAttributeCount;
        PlayerEvent.Instance.ChangeAttribute!(3, 1);
        Assert.Equal(lifePoints - 1, _stage.Player.AvailableAttributeCount);
        Assert.Equal(1, _stage.Profile.AvailableAgnPtValue);
    }

    /// <summary>
    /// The wheel never takes a point back: Tab and the D-pad start at the first control that can
    /// act and pass over every greyed − (and a + once the points are gone), while the mouse's press
    /// on one still answers with its tip.
    /// </summary>
    [Fact]
    public void The_focus_keys_pass_over_greyed_buttons_and_the_mouse_still_gets_their_tip()
    {
        // A single point keeps every + live until Enter spends it below, after which they are all
        // greyed.
        _stage.Profile.AvailableAgnPtValue = 1;
        Open(0);
        var ring = PageStack.Instance.Ring;
        string? Framed() => ring.Focused?.Node.Path;

        _stage.Play.Key(Key.Tab);
        Assert.Equal(Wheel + "/Distribute/Row1/Plus", Framed());
        var seen = new List<string?>();
        // Twelve Tabs go beyond the rows: finding Back among the stops shows that the walk left
        // them and did not just circle the + buttons.
        for (var i = 0; i < 12; i++)
        {
            _stage.Play.Key(Key.Tab);
            seen.Add(Framed());
        }

        Assert.DoesNotContain(seen, p => p!.EndsWith("/Minus", StringComparison.Ordinal));
        Assert.Contains(Wheel + "/Actions/Back", seen);

        // The pad's first D-pad press lands on a + too.
        _stage.Play.PressAt(new System.Numerics.Vector2(2f, 2f)); // the mouse takes the ring away
        // One step with the button down and one with it released make a single press. Left down,
        // the direction would repeat and move the ring on.
        _stage.Loop.Input.Pad(PadButtons.Down, System.Numerics.Vector2.Zero);
        _stage.Play.Step();
        _stage.Loop.Input.Pad(PadButtons.None, System.Numerics.Vector2.Zero);
        _stage.Play.Step();
        Assert.Equal(Wheel + "/Distribute/Row1/Plus", Framed());

        // The last point spent: the ring stays on its greyed +, and the next Tab passes the others.
        _stage.Play.Key(Key.Enter);
        Assert.Equal(0, _stage.Profile.AvailableAgnPtValue);
        Assert.Equal(Wheel + "/Distribute/Row1/Plus", Framed());
        _stage.Play.Key(Key.Tab);
        Assert.DoesNotContain("/Distribute/", Framed());

        var tips = new List<string>();
        // The hook is static, so it is wrapped to record each tip and still pass it on, and the
        // finally block puts it back even if a press throws.
        var layer = TipQueue.ShowTipAction;
        TipQueue.ShowTipAction = text => { tips.Add(text); layer(text); };
        try
        {
            _stage.Play.Press(Wheel + "/Distribute/Row3/Minus");
            _stage.Play.Press(Wheel + "/Distribute/Row3/Plus");
        }
        finally
        {
            TipQueue.ShowTipAction = layer;
        }

        Assert.Equal([AttributeChangeItem.CannotReduce, AttributeChangeItem.CannotAdd], tips);
    }

    [Fact]
    public void The_refund_returns_every_starting_point_to_the_counter_and_shows_0_in_every_row()
    {
        var page = Open(0);
        // Summed before the reset, which sets every row to 0. With attributes adding up to 30 and
        // 2 free points, the counter must then read 32.
        var sum = _stage.Profile.Attributes!.Values.Sum(a => a.Value);
        var points = _stage.Profile.AvailableAgnPtValue;
        page.ResetAttribute();
        Assert.Equal(points + sum, _stage.Profile.AvailableAgnPtValue);
        Assert.All(page.Items, row => Assert.Equal(0, row.CurrValue));
        Assert.Equal((points + sum).ToString(System.Globalization.CultureInfo.InvariantCulture), page.RemainCount!.Text);
    }

    [Fact]
    public void A_press_on_返回_while_the_level_up_grows_in_is_taken_by_its_dim_not_by_the_wheel_beneath()
    {
        Open(Cost);
        // The spot is taken while the wheel is uncovered and pressed later by position, so
        // whatever lies on top there receives the press.
        var back = SceneDriver.CentreOf(_stage.Play.Find(Wheel + "/Actions/Back"));
        _stage.Play.Press(Wheel + "/Actions/LevelUp");
        // Guards the test itself: if the sheet had finished growing, the two inputs below would
        // prove nothing.
        Assert.True(LevelUp.IsGrowing);
        _stage.Play.PressAt(back); // one frame later, while the sheet still grows
        _stage.Play.Key(Key.Escape); // and a key while it grows goes nowhere
        _stage.Play.Seconds(0.5f);

        Assert.True(LevelUp.IsShowing);
        Assert.False(LevelUp.IsGrowing);
        Assert.True(Page.IsShowing, "the wheel stays beneath its level-up");
        Assert.False(UIManager.Instance.Get<MainMenu>().IsShowing);
        // Level 0 after the wait shows that the early Esc was dropped, not kept and used as the
        // plain claim once that appeared.
        Assert.Equal(0, _stage.Profile.Level);
    }

    [Fact]
    public void By_keyboard_the_arrows_spend_a_point_Enter_opens_the_level_up_and_Esc_takes_its_plain_claim_then_leaves()
    {
        _stage.Profile.AvailableAgnPtValue = 1;
        var page = Open(Cost);
        var before = _stage.Profile.Attributes![2].Value;
        // Two Downs choose row 2 and Right spends the point there, with no Tab and no focus ring.
        _stage.Play.Key(Key.Down);
        _stage.Play.Key(Key.Down);
        _stage.Play.Key(Key.Right);
        Assert.Equal(before + 1, _stage.Profile.Attributes[2].Value);

        _stage.Play.Key(Key.Enter);
        _stage.Play.WaitUntil(() => LevelUp.IsShowing, "the level-up");
        _stage.Play.Key(Key.Escape); // not yet: the plain claim comes after half a second
        Assert.True(LevelUp.IsShowing);
        _stage.Play.Seconds(0.6f);
        _stage.Play.Key(Key.Escape);
        _stage.Play.WaitUntil(() => !LevelUp.IsShowing, "the level-up to close");
        Assert.Equal(1, _stage.Profile.Level);

        _stage.Play.Seconds(0.3f);
        _stage.Play.Key(Key.Escape);
        _stage.Play.WaitUntil(() => !page.IsShowing, "the fate wheel to close");
        Assert.False(GameState.FateWheel);
    }
}
