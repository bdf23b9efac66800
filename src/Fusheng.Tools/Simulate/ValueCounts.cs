namespace Fusheng.Tools;

/// <summary>
/// Whole numbers counted by value (the steps or the weeks of every finished life): as much as
/// the report's spread needs, in room that grows with the values met, not with the lives.
/// </summary>
public sealed class ValueCounts
{
    private readonly Dictionary<int, int> _counts = new();

    /// <summary>Values added.</summary>
    public int Count { get; private set; }

    public void Add(int value)
    {
        System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_counts, value, out _)++;
        Count++;
    }

    /// <summary>Adds every value of <paramref name="other"/>.</summary>
    public void AddRange(ValueCounts other)
    {
        foreach (var (value, count) in other._counts)
            System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_counts, value, out _) += count;
        Count += other.Count;
    }

    /// <summary>Each value met with how often, smallest first.</summary>
    public IEnumerable<(int Value, int Count)> Ascending() =>
        _counts.OrderBy(c => c.Key).Select(c => (c.Key, c.Value));

    /// <summary>The value at <paramref name="rank"/> (from 0) of the values in ascending order.</summary>
    public int AtRank(long rank)
    {
        if (rank < 0 || rank >= Count) throw new ArgumentOutOfRangeException(nameof(rank), rank, $"{Count} values");
        foreach (var (value, count) in Ascending())
        {
            if (rank < count) return value;
            rank -= count;
        }
        throw new InvalidOperationException("the counts do not add up to Count");
    }
}
