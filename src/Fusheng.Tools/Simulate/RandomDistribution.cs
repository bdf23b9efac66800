using Fusheng.Core;

namespace Fusheng.Tools;

/// <summary>The attribute page's "random" button as the simulator presses it: the page's own spread, then the remaining points dropped.</summary>
public static class RandomDistribution
{
    public static void Apply(Player player, GameInitValueAndLimit limits, Random random)
    {
        AttributeSpread.AtRandom(player, limits, random);
        player.NoAttributeValue();
    }
}
