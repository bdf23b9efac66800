using Fusheng.Core;
using Fusheng.Engine;

namespace Fusheng.Tests.Core;

/// <summary>The talent deal the card page plays and the simulator measures.</summary>
public sealed class TalentDealTests : CoreTest
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(TalentDeal.MaxRedeals)]
    public void A_hand_holds_distinct_talents_with_one_of_the_rarest_tier_first_for_every_re_deal(int redeals)
    {
        var tables = Fixtures.ShippedTables();
        var deal = new TalentDeal(tables.LevelTalents, new Random(redeals));
        for (var i = 0; i < 200; i++)
        {
            var hand = deal.Deal(TalentDeal.HandSize, redeals);
            Assert.Equal(TalentDeal.HandSize, hand.Count);
            Assert.Equal(hand.Count, hand.Distinct().Count());
            Assert.All(hand.Take(redeals), t => Assert.Equal(1, t.RandomWeight));
        }
    }

    [Fact]
    public void A_table_smaller_than_the_hand_deals_what_it_has_and_says_why()
    {
        // Seven talents of the base fixture, one or two per tier: tables the game refuses at load
        // (a hand needs nine), dealt here all the same, since the deal itself must neither hang
        // nor repeat a card on them.
        var small = Fixtures.Tables().TalentList.Talents.Where(t => t.Id <= 7).GroupBy(t => t.RandomWeight).ToDictionary(g => g.Key, g => g.ToList());
        var deal = new TalentDeal(small, new Random(3));

        var hand = deal.Deal(TalentDeal.HandSize, redeals: 9);

        Assert.Equal(7, hand.Count);
        Assert.Equal(7, hand.Distinct().Count());
        Assert.Equal("7 talents in tiers 1 to 5, fewer than the 9 cards of a hand", deal.Shortfall());
        Assert.Null(deal.Shortfall(7));
        var noRarest = new Dictionary<int, List<Talent>>(small);
        noRarest.Remove(1);
        Assert.Equal("tier 1 has no talent: the deal draws from all five tiers", new TalentDeal(noRarest, new Random(3)).Shortfall(3));
    }

    [Fact]
    public void The_tiers_fall_by_their_chances_over_many_hands()
    {
        var tables = Fixtures.ShippedTables();
        var deal = new TalentDeal(tables.LevelTalents, new Random(1));
        var tiers = new int[6];
        const int draws = 200_000;
        for (var i = 0; i < draws; i++)
            tiers[deal.DrawTiered(1)[0].RandomWeight]++;
        // Chances of 5, 50, 1000, 3445 and 5499 in 9999.
        Assert.InRange(tiers[5] / (double)draws, 0.54, 0.56);
        Assert.InRange(tiers[4] / (double)draws, 0.335, 0.355);
        Assert.InRange(tiers[3] / (double)draws, 0.095, 0.105);
        Assert.InRange(tiers[2], 850, 1150);
        Assert.InRange(tiers[1], 60, 140);
    }
}
