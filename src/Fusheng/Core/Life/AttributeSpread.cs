namespace Fusheng.Core;

/// <summary>What <see cref="AttributeSpread.AtRandom"/> did: the points that found no room, and whether it filled every attribute to its maximum.</summary>
public readonly record struct SpreadResult(int Left, bool AtMaxima);

/// <summary>
/// The attribute page's "random" button, shared by the page and the simulator so that both spread
/// alike: every attribute back to its default, then the points dealt out from charm (6) down to
/// stamina (1), each attribute drawing up to its share of what is left and stamina taking the
/// rest, all within the maxima (points that find no room are lost). When the points would fill
/// every attribute anyway, each is set to its maximum.
/// </summary>
public static class AttributeSpread
{
    /// <summary>
    /// Spreads <paramref name="player"/>'s points over the attributes it holds in
    /// <see cref="Player.GamingAttributesDict"/>. The remaining count is left as it was: the
    /// caller shows the new values, then drops the count (<see cref="Player.NoAttributeValue"/>).
    /// </summary>
    public static SpreadResult AtRandom(Player player, GameInitValueAndLimit limits, Random random)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(limits);
        ArgumentNullException.ThrowIfNull(random);
        player.ResetGamingAttribute();
        var remain = player.AvailableAttributeCount;
        var maxima = limits.InitAttributesMax;
        var values = player.GamingAttributesDict;
        var sumOfMaxima = 0L;
        foreach (var id in GameConst.AttributeIds) sumOfMaxima += maxima[id].Value;

        if (remain >= sumOfMaxima)
        {
            for (var id = 6; id >= 1; id--)
            {
                var max = maxima[id].Value;
                remain -= Math.Max(0, max - values[id]);
                values[id] = max;
            }

            return new SpreadResult(remain, AtMaxima: true);
        }

        for (var id = 6; id >= 1; id--)
        {
            var k = id - 1;
            int x;
            if (remain <= 0) x = 0;
            else if (k == 0) x = remain;
            else x = remain < k ? 0 : random.Next(0, remain / k);

            var max = maxima[id].Value;
            var value = values[id];
            if (value + x > max)
            {
                remain -= Math.Max(0, max - value);
                values[id] = max;
            }
            else
            {
                values[id] = value + x;
                remain -= x;
            }
        }

        return new SpreadResult(remain, AtMaxima: false);
    }
}
