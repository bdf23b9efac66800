/*
 * Checks the drawing methods of RandomTool: weighted and uniform draws without repeats, distinct
 * index values, and the ranked draw. The common rule is that asking for more than can be reached
 * gives a shorter result instead of looping for ever. Where a result depends on chance, the tests
 * repeat the draw or check only properties that hold for any outcome.
 */
using Fusheng.Engine;
using Fusheng.Core;

namespace Fusheng.Tests.Core;

public class RandomToolTests : CoreTest
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    private sealed record Item(string Name, int Wight) : IRandomWight;

    /// <summary>
    /// Zero weights stand at the front and in the middle, where a running sum is most likely to
    /// pick them by mistake. The weights add up to 10, with three items reachable.
    /// </summary>
    private static readonly Item[] Items = [new("zero-first", 0), new("a", 1), new("zero-mid", 0), new("b", 3), new("c", 6)];

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(5, 3)] // only three items can be reached: all three, no endless loop
    [InlineData(0, 0)]
    public void Weighted_draws_never_pick_a_zero_weight_and_stop_at_what_is_reachable(int count, int expected)
    {
        for (var seed = 0; seed < 50; seed++)
        {
            RandomTool.Instance.Source = new Random(seed);
            var drawn = RandomTool.Instance.GetWightRandomListTwo(Items, count);
            Assert.Equal(expected, drawn.Count);
            Assert.Equal(drawn.Count, drawn.Distinct().Count());
            Assert.All(drawn, item => Assert.True(item.Wight > 0));
        }
    }

    /// <summary>
    /// With weights 1, 3 and 6 out of 10, 10,000 draws should give about 1,000, 3,000 and 6,000.
    /// The ranges are wide enough that chance alone will practically never leave them.
    /// </summary>
    [Fact]
    public void Weighted_draws_follow_the_weights()
    {
        var counts = Items.ToDictionary(i => i.Name, _ => 0);
        for (var i = 0; i < 10000; i++) counts[RandomTool.Instance.GetWightRandomListTwo(Items, 1)[0].Name]++;
        Assert.InRange(counts["a"], 800, 1200);
        Assert.InRange(counts["b"], 2700, 3300);
        Assert.InRange(counts["c"], 5500, 6500);
        Assert.Empty(RandomTool.Instance.GetWightRandomListTwo([new Item("none", 0)], 2));
    }

    /// <summary>
    /// Distinctness goes by value, so three 4s yield one result. A count of 0 still draws one,
    /// unlike the weighted draw above, but an empty list gives none.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3 }, 2, 2)]
    [InlineData(new[] { 1, 2, 3 }, 3, 3)]
    [InlineData(new[] { 1, 2, 3 }, 9, 3)]
    [InlineData(new[] { 4, 4, 4 }, 2, 1)] // one distinct value only
    [InlineData(new[] { 1, 2, 3 }, 0, 1)] // draws at least once
    [InlineData(new int[0], 2, 0)]
    public void Uniform_distinct_draws_stop_at_what_is_reachable(int[] items, int count, int expected)
    {
        var drawn = RandomTool.Instance.GetListRandoms(items, count);
        Assert.Equal(expected, drawn.Count);
        Assert.Equal(drawn.Count, drawn.Distinct().Count());
        Assert.All(drawn, v => Assert.Contains(v, items));
    }

    /// <summary>
    /// A max of 0 is accepted and gives an empty array; only a negative max gives null, as the next
    /// test shows.
    /// </summary>
    [Theory]
    [InlineData(3, 10, 3)]
    [InlineData(10, 10, 10)]
    [InlineData(12, 10, 10)]
    [InlineData(2, 0, 0)]
    public void GetRandoms_gives_distinct_ascending_values_below_max(int sum, int max, int expected)
    {
        var values = RandomTool.GetRandoms(sum, max)!;
        Assert.Equal(expected, values.Length);
        Assert.Equal(values.Order(), values);
        Assert.Equal(values.Length, values.Distinct().Count());
        Assert.All(values, v => Assert.InRange(v, 0, max - 1));
    }

    [Fact]
    public void GetRandoms_refuses_a_negative_max_in_the_log()
    {
        using var log = new LogCapture();
        Assert.Null(RandomTool.GetRandoms(2, -1));
        Assert.True(log.Has("GetRandoms Error: max <= 1"));
    }

    /// <summary>
    /// For a count of 0 or of all five items no copy is made, so a caller that changes the result
    /// changes its own list. A null list comes back as null.
    /// </summary>
    [Fact]
    public void Ranked_draw_returns_the_list_itself_for_no_count_or_a_full_count()
    {
        var list = Items.ToList();
        Assert.Same(list, RandomTool.Instance.GetWightRandomListOne(list, 0));
        Assert.Same(list, RandomTool.Instance.GetWightRandomListOne(list, 5));
        Assert.Null(RandomTool.Instance.GetWightRandomListOne<Item>(null, 2));
        Assert.Equal(2, RandomTool.Instance.GetWightRandomListOne(list, 2)!.Distinct().Count());
    }
}
