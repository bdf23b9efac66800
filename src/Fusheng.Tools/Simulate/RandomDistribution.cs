using Fusheng.Core;

namespace Fusheng.Tools;

/// <summary>
/// The attribute page's "random" button: every attribute back to its default, then the points
/// dealt out from charm (6) down to stamina (1), each attribute drawing up to its share and the
/// last taking what is left, all within the maxima; points that find no room are lost.
/// </summary>
public static class RandomDistribution
{
    public static void Apply(Player player, GameInitValueAndLimit limits, Random random)
    {
        player.ResetGamingAttribute();
        var remain = player.AvailableAttributeCount;
        var values = player.GamingAttributesDict;
        var maxSum = 0L;
        foreach (var id in GameConst.AttributeIds) maxSum += limits.InitAttributesMax[id].Value;

        if (remain < maxSum)
        {
            for (var id = 6; id >= 1; id--)
            {
                var k = id - 1;
                int x;
                if (remain <= 0) x = 0;
                else if (k == 0) x = remain;
                else if (remain < k) x = 0;
                else x = random.Next(remain / k);

                var max = limits.InitAttributesMax[id].Value;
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
        }
        else
        {
            foreach (var id in new[] { 6, 5, 4, 3, 2, 1 })
            {
                var max = limits.InitAttributesMax[id].Value;
                remain -= Math.Max(0, max - values[id]);
                values[id] = max;
            }
        }
        player.NoAttributeValue();
    }
}
