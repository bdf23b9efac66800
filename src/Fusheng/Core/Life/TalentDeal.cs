namespace Fusheng.Core;

/// <summary>
/// The deal of a life's talent cards, the one the talent page plays and the simulator measures:
/// a hand of distinct talents, first one of the rarest tier for every re-deal earned on the visit
/// (a weighted draw by <see cref="Talent.RandomProbability"/>), then the tiered draw — a roll in
/// 0 … 9998 picks the tier (1 for 0–4, 2 for 5–54, 3 for 55–1054, 4 for 1055–4499, 5 for the
/// rest) and a uniform draw picks the talent within it.
/// </summary>
/// <remarks>Every draw comes from the <see cref="RandomTool"/> it is given, in the order the page has always drawn.</remarks>
public sealed class TalentDeal
{
    /// <summary>Cards on the talent page: three rows of three.</summary>
    public const int HandSize = 9;

    /// <summary>Re-deals one visit to the page may earn: the offer opens while fewer than this many were earned.</summary>
    public const int MaxRedeals = 7;

    /// <summary>The tier roll is uniform in 0 … <see cref="TierRoll"/> − 1.</summary>
    public const int TierRoll = 9999;

    // The upper bounds (exclusive) of tiers 1 to 4 on the roll; the rest is tier 5.
    private static readonly int[] TierBounds = [5, 55, 1055, 4500];

    // A table too small for the count (callers check it) must not hang the draw.
    private const int MaxMisses = 10_000;

    private readonly IReadOnlyDictionary<int, List<Talent>> _tiers;
    private readonly RandomTool _random;

    /// <param name="levelTalents">The talents by tier (<see cref="GameTables.LevelTalents"/>).</param>
    /// <param name="random">Where every draw comes from.</param>
    public TalentDeal(IReadOnlyDictionary<int, List<Talent>> levelTalents, RandomTool random)
    {
        _tiers = levelTalents ?? throw new ArgumentNullException(nameof(levelTalents));
        _random = random ?? throw new ArgumentNullException(nameof(random));
    }

    /// <summary>A deal drawing from <paramref name="random"/> alone.</summary>
    public TalentDeal(IReadOnlyDictionary<int, List<Talent>> levelTalents, Random random)
        : this(levelTalents, new RandomTool { Source = random })
    {
    }

    /// <summary>The tier a roll in 0 … 9998 falls on.</summary>
    public static int TierOf(int roll)
    {
        for (var i = 0; i < TierBounds.Length; i++)
        {
            if (roll < TierBounds[i]) return i + 1;
        }

        return TierBounds.Length + 1;
    }

    /// <summary>Distinct talents the tiered draw can reach (those of tiers 1 to 5).</summary>
    public int Dealable
    {
        get
        {
            var distinct = new HashSet<Talent>(ReferenceEqualityComparer.Instance);
            for (var tier = 1; tier <= TierBounds.Length + 1; tier++)
            {
                if (_tiers.TryGetValue(tier, out var list)) distinct.UnionWith(list);
            }

            return distinct.Count;
        }
    }

    /// <summary>
    /// Why these tables cannot deal a full hand of <paramref name="cards"/>, or null when they
    /// can: the draw needs every tier filled and as many distinct talents as cards.
    /// </summary>
    public string? Shortfall(int cards = HandSize)
    {
        for (var tier = 1; tier <= TierBounds.Length + 1; tier++)
        {
            if (!_tiers.TryGetValue(tier, out var list) || list.Count == 0)
                return $"tier {tier} has no talent: the deal draws from all five tiers";
        }

        var dealable = Dealable;
        return dealable < cards ? $"{dealable} talents in tiers 1 to 5, fewer than the {cards} cards of a hand" : null;
    }

    /// <summary>
    /// A hand of <paramref name="cards"/> distinct talents in dealing order: first
    /// <paramref name="redeals"/> of the rarest tier (clamped to the hand), then the tiered draw.
    /// A table with fewer talents than cards gives a shorter hand.
    /// </summary>
    public List<Talent> Deal(int cards = HandSize, int redeals = 0)
    {
        var hand = new List<Talent>(Math.Max(cards, 0));
        var dealable = Dealable;
        var wanted = Math.Min(cards, dealable);
        if (redeals > 0)
        {
            var rarest = _tiers.GetValueOrDefault(1) ?? [];
            foreach (var talent in _random.GetWightRandomListTwo(rarest, Math.Min(Math.Min(redeals, cards), wanted)))
            {
                if (!hand.Contains(talent)) hand.Add(talent);
            }
        }

        // Every talent of tiers 1 to 5 can be drawn, so a hand no larger than what the tiers hold fills.
        while (hand.Count < wanted)
        {
            foreach (var talent in DrawTiered(wanted - hand.Count))
            {
                if (!hand.Contains(talent)) hand.Add(talent);
            }
        }

        return hand;
    }

    /// <summary><paramref name="count"/> distinct talents, each from a tier drawn by its chance.</summary>
    public List<Talent> DrawTiered(int count)
    {
        var random = _random.Source;
        var picked = new List<Talent>(Math.Max(count, 0));
        var misses = 0;
        while (picked.Count < count)
        {
            var pool = _tiers.GetValueOrDefault(TierOf(random.Next(0, TierRoll)));
            var before = picked.Count;
            if (pool is { Count: > 0 })
            {
                var talent = _random.GetListRandoms(pool, 1)[0];
                if (!picked.Contains(talent)) picked.Add(talent);
            }

            misses = picked.Count == before ? misses + 1 : 0;
            if (misses > MaxMisses) break;
        }

        return picked;
    }
}
