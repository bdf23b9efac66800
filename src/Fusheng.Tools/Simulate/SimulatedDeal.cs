using Fusheng.Core;

namespace Fusheng.Tools;

/// <summary>
/// The talent page played without the page: the game's own deal (<see cref="TalentDeal"/>) of a
/// hand as large as the page's unless told otherwise, never re-dealt, and three cards chosen
/// from it as a player who turns them all over might.
/// </summary>
public sealed class SimulatedDeal
{
    private readonly TalentDeal _deal;
    private readonly Random _random;

    /// <exception cref="InvalidOperationException">The talents cannot fill a hand of <paramref name="handSize"/> (the deal would never finish).</exception>
    public SimulatedDeal(IReadOnlyDictionary<int, List<Talent>> levelTalents, Random random, int handSize = TalentDeal.HandSize)
    {
        _deal = new TalentDeal(levelTalents, random);
        _random = random;
        HandSize = handSize;
        if (_deal.Shortfall(handSize) is { } why) throw new InvalidOperationException(why);
    }

    public int HandSize { get; }

    /// <summary>A fresh hand of distinct talents, in dealing order.</summary>
    public IReadOnlyList<Talent> DealHand() => _deal.Deal(HandSize);

    /// <summary>Three cards of a fresh hand, chosen uniformly, in the order chosen.</summary>
    public List<Talent> DealAndChoose(int count = GameConst.MaxTalentCount)
    {
        var hand = _deal.Deal(HandSize);
        var chosen = new List<Talent>(count);
        for (var i = 0; i < count && hand.Count > 0; i++)
        {
            var pick = _random.Next(hand.Count);
            chosen.Add(hand[pick]);
            hand.RemoveAt(pick);
        }

        return chosen;
    }
}
