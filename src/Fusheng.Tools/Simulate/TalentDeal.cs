using Fusheng.Core;

namespace Fusheng.Tools;

/// <summary>
/// The card page's deal, for lives played without the page: a hand of distinct talents, each
/// card's tier drawn from 0 … 9998 (tier 1 for 0–4, 2 for 5–54, 3 for 55–1054, 4 for 1055–4499,
/// 5 for the rest) and the talent drawn uniformly within its tier; then three cards chosen.
/// </summary>
public sealed class TalentDeal
{
    /// <summary>Cards on the page when nothing else is said.</summary>
    public const int DefaultHandSize = 10;

    private readonly IReadOnlyDictionary<int, List<Talent>> _tiers;
    private readonly Random _random;
    private readonly List<Talent> _hand = new();
    private readonly HashSet<Talent> _inHand = new(ReferenceEqualityComparer.Instance);

    public TalentDeal(IReadOnlyDictionary<int, List<Talent>> levelTalents, Random random, int handSize = DefaultHandSize)
    {
        _tiers = levelTalents;
        _random = random;
        HandSize = handSize;
        var distinct = new HashSet<Talent>(ReferenceEqualityComparer.Instance);
        for (var tier = 1; tier <= 5; tier++)
        {
            if (!levelTalents.TryGetValue(tier, out var list) || list.Count == 0)
                throw new InvalidOperationException($"tier {tier} has no talent: the deal draws from all five tiers");
            foreach (var t in list) distinct.Add(t);
        }
        if (distinct.Count < handSize)
            throw new InvalidOperationException($"{distinct.Count} talents in tiers 1 to 5, fewer than the {handSize} cards of a hand");
    }

    public int HandSize { get; }

    /// <summary>The tier a roll in 0 … 9998 falls on.</summary>
    public static int TierOf(int roll) => roll switch
    {
        < 5 => 1,
        < 55 => 2,
        < 1055 => 3,
        < 4500 => 4,
        _ => 5,
    };

    /// <summary>A fresh hand of distinct talents, in dealing order.</summary>
    public IReadOnlyList<Talent> DealHand()
    {
        _hand.Clear();
        _inHand.Clear();
        while (_hand.Count < HandSize)
        {
            var tier = _tiers[TierOf(_random.Next(9999))];
            var talent = tier[_random.Next(tier.Count)];
            if (_inHand.Add(talent)) _hand.Add(talent);
        }
        return _hand;
    }

    /// <summary>
    /// Three cards of a fresh hand, chosen as a player who turns them all over might: uniformly,
    /// in the order chosen.
    /// </summary>
    public List<Talent> DealAndChoose(int count = GameConst.MaxTalentCount)
    {
        var hand = new List<Talent>(DealHand());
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
