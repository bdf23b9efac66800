/*
 * Plays the attribute page from the menu on: Reach starts a game with the shipped content, puts
 * three chosen talents on the cards and goes through to the page. The tests then spend, take back
 * or spread points by button and key, and compare the row, the player's values and the remaining
 * count, which must agree after each step. Others cover the offer of more points for a video, the
 * radar chart and the fate wheel, where the points come from the profile. Reach must run first in
 * each test, because the game and the shortcuts to it exist only afterwards.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Framework;
using Fusheng.Platform;
using Fusheng.Screens;
using Fusheng.Shell;
using Fusheng.Testing;

namespace Fusheng.Tests.Screens;

/// <summary>The attribute page as a player meets it: three talents chosen, then the points spent.</summary>
public sealed class AttributePageTests : IDisposable
{
    private readonly EngineContext _context = EngineContext.StartFresh();
    private readonly List<string> _tips = [];
    /// <summary>
    /// Null until Reach has run. Dispose allows for that, but Play and Points do not.
    /// </summary>
    private GameStage? _game;

    private const string Rows = "GameCanvas/Pages/GameAttributeChange/Bg/Body/Distribute/";
    private const string Body = "GameCanvas/Pages/GameAttributeChange/Bg/Body/";

    public AttributePageTests() => Log.ConsoleEnabled = false;

    public void Dispose() => _game?.Dispose();

    private SceneDriver Play => _game!.Play;

    private GameAttributeChange Points => _game!.Page<GameAttributeChange>();

    private Player Player => PlayerManager.Instance.Player!;

    /// <summary>
    /// Plays from the menu to the attribute page with three talents that raise no attribute (some
    /// bring points), so the starting values stay as the profile has them.
    /// </summary>
    private void Reach(Func<string, string, string>? edit = null)
    {
        _game = new GameStage(shipped: true, checkChannel: m => m.OnFangChenMiPass(), ads: true, edit: edit).Start();
        TipQueue.ShowTipAction += _tips.Add;
        Play.Press("GameCanvas/Pages/MainMenu/Bg/Body/Actions/Start");
        var talents = _game.Page<TalentSelect>();
        Play.WaitUntil(() => talents.IsShowing && talents.CanvasGroup.Interactable, "the talent page");
        // Takes the first three talents that have a type below 1, no effects, or no effect on
        // attributes 1 to 6. Any other talent could shift the starting values that the tests count
        // from.
        var plain = LoadAllData.Instance.TalentList.Talents
            .Where(t => t.TalentType < 1 || t.Effects is null || !t.Effects.Any(e => e.EffectAttributeId is >= 1 and <= 6)).Take(3).ToArray();
        for (var i = 0; i < 3; i++)
        {
            // Puts the talent on the card directly, so the test does not depend on what was dealt.
            // The second change must wait until the card has turned, as the first one starts the
            // turn.
            talents.Cards[i].OnShow(plain[i]);
            talents.Cards[i].OnChange();
            Play.WaitUntil(() => !talents.Cards[i].IsActive, "the card to turn");
            talents.Cards[i].OnChange();
        }

        Play.Press("GameCanvas/Pages/TalentSelect/Bg/Body/Actions/Go");
        Play.WaitUntil(() => Points.IsShowing && Points.CanvasGroup.Interactable, "the attribute page");
        // Drops the tips from the way here, so a test can compare the list with just its own.
        _tips.Clear();
    }

    /// <summary>
    /// Finds a row by attribute id, which runs from 1 to 6.
    /// </summary>
    private AttributeChangeItem Row(int id) => Points.RowOf(id)!;

    private string Remain => Play.Get<Label>(Body + "Header/Remain/Count").Text;

    /// <summary>Starting values of 0, maxima of 3 and 20 points: more than the six maxima hold.</summary>
    private static string SmallMaxima(string asset, string text)
    {
        if (asset != GameConst.ConstantsFileName) return text;
        var json = JsonNode.Parse(text)!;
        for (var id = 1; id <= 6; id++)
        {
            json["InitAttributes"]![id.ToString()]!["Value"] = 0;
            json["InitAttributesMax"]![id.ToString()]!["Value"] = 3;
        }

        return json.ToJsonString();
    }

    [Fact]
    public void Minus_is_greyed_at_the_starting_value_plus_once_the_points_are_spent_and_a_watched_video_brings_plus_back()
    {
        Reach();
        var stamina = Row(1);
        var points = Player.AvailableAttributeCount;
        Assert.Equal(points.ToString(), Remain);
        // Before any point is spent each row stands at its starting value, so minus is greyed
        // everywhere and plus nowhere.
        Assert.All(Points.Items, r => Assert.True(r.ReduceGreyed));
        Assert.All(Points.Items, r => Assert.False(r.AddGreyed));

        Play.Press(Rows + "Row1/Minus");
        Assert.Equal(["无法减少此属性"], _tips);
        Assert.Equal(1, stamina.CurrValue);

        Play.Press(Rows + "Row1/Plus");
        Assert.Equal(2, stamina.CurrValue);
        Assert.Equal(2, Player.GamingAttributesDict[1]);
        Assert.False(stamina.ReduceGreyed);
        Assert.Equal((points - 1).ToString(), Remain);
        Play.Press(Rows + "Row1/Minus");
        Assert.Equal(1, stamina.CurrValue);

        // Spend every point on the first rows, within their maxima.
        var id = 1;
        // Each pass either spends a point or moves to the next row when the current one is full,
        // so the loop ends. Row 6 must stay untouched, since its value of 1 is checked below.
        while (Player.AvailableAttributeCount > 0)
        {
            if (Row(id).AddGreyed) id++;
            else Row(id).Add();
        }

        Assert.Equal("0", Remain);
        Assert.All(Points.Items, r => Assert.True(r.AddGreyed));
        Play.Press(Rows + "Row6/Plus");
        Assert.Equal("无法增加此属性", _tips[^1]);
        Assert.Equal(1, Row(6).CurrValue);

        Play.Press(Body + "Secondary/More");
        Play.WaitUntil(() => _game!.Page<GetMoreAttPoints>().IsShowing, "the more-points offer");
        Play.Seconds(0.4f);
        Play.Press("GameCanvas/Pages/GetMoreAttPoints/Bg/Dialog/Actions/Watch");
        // The count stood at 0, so 5 is the video's reward alone. It arrives while the card is
        // still open, and the card is then closed by hand.
        Play.WaitUntil(() => Player.AvailableAttributeCount == 5, "the video's five points", maxFrames: 400);
        Play.Press("AdRewardCard/Card/Close");
        Play.Seconds(0.5f);

        Assert.Equal("5", Remain);
        Assert.False(Row(6).AddGreyed);
        Play.Press(Rows + "Row6/Plus");
        Assert.Equal(2, Row(6).CurrValue);
    }

    [Fact]
    public void The_more_points_button_glows_still_and_the_seal_red_button_stays_the_strongest_on_the_page()
    {
        Reach();
        var glow = Play.Get<Image>(Body + "Secondary/More/Glow");
        // Samples the glow twenty times over two seconds. A pulsing glow would show up as
        // differing alphas, while a still one keeps its value to three decimals.
        var alphas = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            Play.Seconds(0.1f);
            alphas.Add(glow.Color.A);
        }

        Assert.All(alphas, a => Assert.Equal(AttributeScreens.GlowAlpha, a, 3));
        var theme = Theme.Default;
        Assert.Equal(theme.Palette.Seal, Play.Get<ControlLook>(Body + "Actions/Begin").Normal.Face);
        Assert.Equal(theme.Button.Face, Play.Get<ControlLook>(Body + "Secondary/More").Normal.Face);
    }

    [Fact]
    public void Watching_with_no_video_to_be_had_keeps_the_offer_and_says_so()
    {
        Reach();
        // The setting comes after Reach has started the game with ads, so a video may already be
        // loaded. That one is dropped as well, or the press would simply play it.
        ApplicationConst.UseSettings(new ApplicationSettings { AdLoadError = true, AdRenderDelay = 0, AdVideoSeconds = 1 });
        Points._getMoreAtt!.BannerAndReward!.RewardAd.RewardAd = null;
        var points = Player.AvailableAttributeCount;

        Play.Press(Body + "Secondary/More");
        Play.WaitUntil(() => _game!.Page<GetMoreAttPoints>().IsShowing, "the more-points offer");
        Play.Seconds(0.4f);
        Play.Press("GameCanvas/Pages/GetMoreAttPoints/Bg/Dialog/Actions/Watch");
        Play.Seconds(0.5f);

        Assert.Equal(BannerAndRewardUI.NotReadyTip, _tips[^1]);
        Assert.True(_game!.Page<GetMoreAttPoints>().IsShowing);
        // The refused video must leave the points as they were, and the offer stays open until Esc
        // closes it.
        Assert.Equal(points, Player.AvailableAttributeCount);
        Play.Key(Key.Escape);
        Play.WaitUntil(() => !_game.Page<GetMoreAttPoints>().IsShowing, "Esc to close the offer");
    }

    [Fact]
    public void A_random_spread_with_more_points_than_the_maxima_hold_fills_every_row_and_leaves_none()
    {
        Reach(SmallMaxima);
        var radar = Points._radar!;
        // At 0 every corner lies at the centre.
        Assert.All(Points.Items, r => Assert.Equal(0, r.CurrValue));
        Assert.All(Points.Items, r => Assert.Equal(Vector2.Zero, radar.CornerOf((AttributeType)r.TypeId)));

        Play.Press(Body + "Secondary/Random");

        // All rows reach 3 with 18 points. What is left over is given up and not kept, so the
        // remaining count is 0 and the flag tells that the maxima were reached.
        Assert.True(Points.IsMaxValue);
        Assert.Equal(0, Player.AvailableAttributeCount);
        Assert.Equal("0", Remain);
        foreach (var row in Points.Items)
        {
            Assert.Equal(3, row.CurrValue);
            Assert.Equal(3, Player.GamingAttributesDict[row.TypeId]);
            Assert.Equal(row.MaxLocalPos, radar.CornerOf((AttributeType)row.TypeId));
            Assert.True(row.AddGreyed);
        }

        // The corners go round the hexagon: the first row at 120°, then every 60° counterclockwise.
        var first = Points.Items[0].MaxLocalPos;
        // The angle is in radians: 120° is two thirds of pi, about 2.094. A positive Y in these
        // positions points up.
        Assert.Equal(MathF.PI * 2f / 3f, MathF.Atan2(first.Y, first.X), 3);
        // The chart itself is the first seven points and six triangles round the centre.
        for (var i = 0; i < 6; i++)
        {
            var corner = Points.Items[i];
            var index = 1 + i;
            // Vertex 0 is the centre and vertices 1 to 6 are the corners in row order. Y is
            // compared with its sign turned, because the vertices count it downward and the row
            // positions upward.
            var at = radar.Vertices[index].Position - radar.Vertices[0].Position;
            Assert.Equal(corner.MaxLocalPos.X, at.X, 3);
            Assert.Equal(-corner.MaxLocalPos.Y, at.Y, 3);
        }

        // The first two triangles share the centre and one corner, (0, 2, 1) and then (0, 3, 2),
        // so the chart is a fan round vertex 0.
        Assert.Equal([0, 2, 1, 0, 3, 2], radar.Indices.Take(6));

        // The next life starts without the flag of this one's spread.
        Play.Press(Body + "Actions/Back");
        Play.WaitUntil(() => _game!.Page<MainMenu>().IsShowing, "the menu");
        Play.Seconds(0.5f);
        Play.Press("GameCanvas/Pages/MainMenu/Bg/Body/Actions/Start");
        Play.WaitUntil(() => _game!.Page<TalentSelect>().IsShowing, "the talent page");
        Assert.False(Points.IsMaxValue);
    }

    [Fact]
    public void A_random_spread_within_the_maxima_spends_every_point_and_keeps_each_row_between_its_start_and_its_maximum()
    {
        Reach();
        // The spread is random, so it is repeated. Each run starts from the result of the one
        // before, with no points left over, and must still end within the limits.
        for (var run = 0; run < 20; run++)
        {
            Play.Press(Body + "Secondary/Random");
            Assert.False(Points.IsMaxValue);
            Assert.Equal(0, Player.AvailableAttributeCount);
            Assert.Equal("0", Remain);
            foreach (var row in Points.Items)
            {
                var value = Player.GamingAttributesDict[row.TypeId];
                Assert.InRange(value, Player.DefaultAttributesDict[row.TypeId], 12);
                Assert.Equal(value, row.CurrValue);
            }

            // The points put on all rows together may not exceed the 20 to begin with plus those
            // the talents bring, so a repeated spread cannot create points.
            Assert.True(Points.Items.Sum(r => r.CurrValue - Player.DefaultAttributesDict[r.TypeId]) <= 20 + Player.TalentEffectInit);
        }
    }

    [Fact]
    public void On_the_fate_wheel_the_rows_spend_the_profile_points_on_the_starting_attributes_and_minus_is_refused()
    {
        Reach();
        var profile = UserPrefsManager.Instance.PlayerData!;
        profile.AvailableAgnPtValue = 2;
        GameState.FateWheel = true;
        var row = Row(3);
        // The page was opened with the fate wheel off, so the row is shown again with the
        // profile's value to make it work on the profile.
        row.OnShow(new PlayerAttribute(3, profile.Attributes![3].Value));
        var before = profile.Attributes[3].Value;

        Play.Press(Rows + "Row3/Plus");
        // Here a press writes to the profile's starting attributes and takes from its own points.
        // Minus stays greyed even after a gain, unlike in the ordinary mode.
        Assert.Equal(before + 1, profile.Attributes[3].Value);
        Assert.Equal(1, profile.AvailableAgnPtValue);
        Assert.Equal(before + 1, row.CurrValue);
        Assert.True(row.ReduceGreyed);
        Play.Press(Rows + "Row3/Minus");
        Assert.Equal("无法减少此属性", _tips[^1]);
        Assert.Equal(before + 1, profile.Attributes[3].Value);

        Play.Press(Rows + "Row3/Plus");
        Assert.True(row.AddGreyed); // the profile has no points left
        // The refund sets every starting attribute in the profile to 0, not to the value it had
        // before the presses, and the row follows.
        Points.RefundStartingAttributes();
        Assert.Equal(0, row.CurrValue);
        Assert.All(profile.Attributes.Values, a => Assert.Equal(0, a.Value));
        GameState.FateWheel = false;
    }

    [Fact]
    public void Arrow_keys_choose_a_row_and_spend_or_take_back_a_point_r_spreads_at_random_and_enter_begins_the_life()
    {
        Reach();
        Play.Key(Key.Down);
        Play.Key(Key.Down);
        // The focus counts from 0 while the row nodes count from 1, so after two presses of Down
        // the focus is 1 and Row2 carries the mark.
        Assert.Equal(1, Points.FocusedRow);
        Assert.True(Play.Find(Rows + "Row2/Focus").ActiveSelf);
        Play.Key(Key.Right);
        Play.Key(Key.Right);
        Play.Key(Key.Left);
        // From a start of 1, two steps up and one down leave 2.
        Assert.Equal(2, Row(2).CurrValue);
        Play.Key(Key.R);
        Assert.Equal(0, Player.AvailableAttributeCount);
        Play.Key(Key.Enter);
        Play.WaitUntil(() => _game!.Page<ShowDia>().IsShowing, "the life to begin");
    }
}
