namespace Fusheng.Tools;

/// <summary>
/// The measured lives of a run, summed as they come: the writers' figures over all lives and over
/// the capped ones, and the traced lives kept whole. A run of any length so holds only what its
/// report prints, not every life. Lives are added in life order; a worker's part that follows the
/// lives already here is added with <see cref="AddRange"/>, which gives what adding its lives one
/// by one would.
/// </summary>
public sealed class MeasuredLives(ArcRegistry arcs)
{
    private readonly List<LifeMeasure> _traced = new();

    /// <summary>Lives added.</summary>
    public int Count { get; private set; }

    /// <summary>The figures over every life.</summary>
    public WriterSummary All { get; } = new(arcs);

    /// <summary>The figures over the lives that began with every starting attribute at its maximum.</summary>
    public WriterSummary Capped { get; } = new(arcs);

    /// <summary>The first life (from 0) that began capped; null when none did.</summary>
    public int? FirstCappedIndex { get; private set; }

    /// <summary>The lives recorded in full, in life order.</summary>
    public IReadOnlyList<LifeMeasure> Traced => _traced;

    public void Add(LifeMeasure life)
    {
        Count++;
        All.Add(life);
        if (life.Capped)
        {
            Capped.Add(life);
            FirstCappedIndex ??= life.Index;
        }
        if (life.Trace != null) _traced.Add(life);
    }

    /// <summary>Adds the lives of <paramref name="part"/>, which follow those already here.</summary>
    public void AddRange(MeasuredLives part)
    {
        Count += part.Count;
        All.Absorb(part.All);
        Capped.Absorb(part.Capped);
        FirstCappedIndex ??= part.FirstCappedIndex;
        _traced.AddRange(part._traced);
    }
}
