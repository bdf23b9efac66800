namespace Fusheng.Screens;

/// <summary>
/// The six attributes of one life as they stood after each of its steps: what the life chart
/// draws. A life in progress grows a step at a time (<see cref="Add"/>); an archived one is read
/// back whole. Attribute values are kept in table order (耐力 … 魅力, ids 1–6).
/// </summary>
public sealed class LifeSeries
{
    public const int AttributeCount = 6;

    private readonly List<int> _weeks;
    // Six values a step, one step after another: a step added makes no array of its own.
    private readonly List<int> _values;

    /// <param name="steps">Steps to make room for at once (a life told as it goes: its lists then
    /// keep their room from one life to the next instead of growing step by step).</param>
    public LifeSeries(int steps = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(steps);
        _weeks = new List<int>(steps);
        _values = new List<int>(steps * AttributeCount);
    }

    /// <summary>Room for nearly every life's steps (the longest lives run to some 170).</summary>
    public const int LifeSteps = 192;

    /// <summary>The week the life began in (before its first step).</summary>
    public int StartWeek { get; set; }

    /// <summary>The attributes the life began with, ids 1–6 (before its first step); none: the first step's.</summary>
    public int[]? Start { get; set; }

    /// <summary>The life has ended (the chart marks its last week).</summary>
    public bool Ended { get; set; }

    public int Count => _weeks.Count;

    /// <summary>The week of step <paramref name="i"/>.</summary>
    public int WeekAt(int i) => _weeks[i];

    /// <summary>The attributes after step <paramref name="i"/>, ids 1–6 at 0–5 (read before the next step is added).</summary>
    public ReadOnlySpan<int> ValuesAt(int i)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(i);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(i, Count);
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_values).Slice(i * AttributeCount, AttributeCount);
    }

    /// <summary>The week of the last step, or the start week before any.</summary>
    public int LastWeek => _weeks.Count > 0 ? _weeks[^1] : StartWeek;

    /// <summary>Adds a step: its week and the six attributes after it.</summary>
    public void Add(int week, ReadOnlySpan<int> values)
    {
        if (values.Length != AttributeCount)
        {
            throw new ArgumentException($"A step has {AttributeCount} attributes, not {values.Length}.", nameof(values));
        }

        _weeks.Add(week);
        _values.AddRange(values);
    }

    /// <summary>Adds a step from attributes keyed by id (a missing id reads 0).</summary>
    public void Add(int week, IReadOnlyDictionary<int, int> attributes)
    {
        ArgumentNullException.ThrowIfNull(attributes);
        Span<int> v = stackalloc int[AttributeCount];
        for (var i = 0; i < AttributeCount; i++) v[i] = attributes.TryGetValue(i + 1, out var x) ? x : 0;
        Add(week, v);
    }

    public void Clear()
    {
        _weeks.Clear();
        _values.Clear();
        Start = null;
        Ended = false;
    }

    /// <summary>
    /// One attribute week by week from the start week to the last: each week holds the value the
    /// last step at or before it left (weeks may pass several to a step, or a step take none).
    /// </summary>
    public float[] ByWeek(int attribute)
    {
        if ((uint)attribute >= AttributeCount) throw new ArgumentOutOfRangeException(nameof(attribute));
        var first = Math.Min(StartWeek, _weeks.Count > 0 ? _weeks.Min() : StartWeek);
        var last = Math.Max(first, LastWeek);
        // Long lives beyond any the tables allow are cut, so a damaged record cannot ask for a huge array.
        var span = Math.Min(last - first, 100_000);
        var result = new float[span + 1];
        float current = Start is { Length: AttributeCount } s ? s[attribute] : _values.Count > 0 ? _values[attribute] : 0;
        var step = 0;
        for (var w = 0; w <= span; w++)
        {
            while (step < _weeks.Count && _weeks[step] <= first + w)
            {
                current = _values[step * AttributeCount + attribute];
                step++;
            }

            result[w] = current;
        }

        return result;
    }

    /// <summary>The highest value any attribute reached (0 when there is none).</summary>
    public int Highest()
    {
        var high = 0;
        if (Start is { } s) foreach (var v in s) high = Math.Max(high, v);
        foreach (var v in _values) high = Math.Max(high, v);
        return high;
    }

    /// <summary>The lowest value any attribute reached (0 when there is none or all are above).</summary>
    public int Lowest()
    {
        var low = 0;
        if (Start is { } s) foreach (var v in s) low = Math.Min(low, v);
        foreach (var v in _values) low = Math.Min(low, v);
        return low;
    }
}
