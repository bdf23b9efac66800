namespace Fusheng.Tools;

/// <summary>
/// The writers' figures over a set of measured lives: repeats, chains, arcs and endings, each as
/// a count of lives so that shares follow by dividing by <see cref="Lives"/>.
/// </summary>
public sealed class WriterSummary
{
    /// <summary>Lives counted after the first ones that every distinct-events figure looks at.</summary>
    public const int FirstLives = 10;

    public int Lives { get; private set; }

    public int LivesWithImmediateRepeat { get; private set; }

    public int LivesWithThreeTimes { get; private set; }

    /// <summary>Lives that met an event twice that the table does not let repeat.</summary>
    public int LivesReadingTwice { get; private set; }

    /// <summary>Event that may not repeat → lives that met it twice or more.</summary>
    public SortedDictionary<int, int> ReadTwice { get; } = new();

    /// <summary>Event → lives that met it twice in a row.</summary>
    public SortedDictionary<int, int> BackToBack { get; } = new();

    /// <summary>Event → lives that met it three times or more.</summary>
    public SortedDictionary<int, int> ThreeTimes { get; } = new();

    /// <summary>Chain head → (times started, times completed, lives that started it).</summary>
    public SortedDictionary<int, (int Started, int Completed, int Lives)> Chains { get; } = new();

    /// <summary>For each registered arc, lives that met at least k+1 of its steps in order, at index k.</summary>
    public List<int[]> ArcSteps { get; } = new();

    /// <summary>Ending → lives.</summary>
    public SortedDictionary<int, int> Endings { get; } = new();

    public int FinishedLives { get; private set; }

    /// <summary>Lives that began with fewer than this many steps count as short.</summary>
    public const int ShortLife = 30;

    /// <summary>Lives by the whole percent of their steps that belong to a thread (0 … 100).</summary>
    public int[] ThreadShares { get; } = new int[101];

    /// <summary>Finished lives of fewer than <see cref="ShortLife"/> steps.</summary>
    public int ShortLives { get; private set; }

    /// <summary>Lives that completed at least two registered arcs.</summary>
    public int LivesWithTwoArcs { get; private set; }

    /// <summary>Finished lives whose ending grew out of an earlier event of the life.</summary>
    public int EndingsTied { get; private set; }

    /// <summary>Ending → finished lives whose ending was tied to nothing earlier.</summary>
    public SortedDictionary<int, int> UntiedEndings { get; } = new();

    /// <summary>Lives that ended in a death of the thread registry.</summary>
    public int Deaths { get; private set; }

    /// <summary>Deaths whose warning came earlier in the life.</summary>
    public int DeathsWarned { get; private set; }

    /// <summary>Death ending → lives that met it without its warning.</summary>
    public SortedDictionary<int, int> UnwarnedDeaths { get; } = new();

    /// <summary>The median over the lives of the share of a life's steps in a thread, in whole percent; null without lives.</summary>
    public double? MedianThreadShare
    {
        get
        {
            var n = ThreadShares.Sum();
            if (n == 0) return null;
            return n % 2 == 1 ? AtRank(n / 2) : (AtRank(n / 2 - 1) + AtRank(n / 2)) / 2.0;

            int AtRank(int rank)
            {
                for (var p = 0; p < ThreadShares.Length; p++)
                {
                    if (rank < ThreadShares[p]) return p;
                    rank -= ThreadShares[p];
                }
                return 100;
            }
        }
    }

    /// <summary>Distinct events met over the first <see cref="FirstLives"/> lives of the set (null when the events were not kept).</summary>
    public int? DistinctInFirstLives => _distinct?.Count;

    /// <summary>The lives of the set that <see cref="DistinctInFirstLives"/> looked at.</summary>
    public int FirstLivesCounted { get; private set; }

    // The events of the set's first lives (null where a life kept none), so that a part's
    // summary added after this one counts its first lives as adding them one by one would.
    private readonly List<IReadOnlyList<int>?> _firstLives = new();
    private HashSet<int>? _distinct = new();
    private readonly HashSet<int> _heads = new();

    /// <summary>An empty summary, with room for the steps of each of <paramref name="arcs"/>.</summary>
    public WriterSummary(ArcRegistry arcs)
    {
        foreach (var arc in arcs.Arcs) ArcSteps.Add(new int[arc.Steps.Count]);
    }

    /// <param name="lives">Measured lives, in life order.</param>
    public static WriterSummary Of(IEnumerable<LifeMeasure> lives, ArcRegistry arcs)
    {
        var s = new WriterSummary(arcs);
        foreach (var life in lives) s.Add(life);
        return s;
    }

    /// <summary>Counts one more life, the one after those counted.</summary>
    public void Add(LifeMeasure life)
    {
        Lives++;
        if (life.HasImmediateRepeat) LivesWithImmediateRepeat++;
        if (life.MetThreeTimes.Count > 0) LivesWithThreeTimes++;
        foreach (var id in life.BackToBack) BackToBack[id] = (BackToBack.TryGetValue(id, out var lives) ? lives : 0) + 1;
        foreach (var id in life.MetThreeTimes) ThreeTimes[id] = (ThreeTimes.TryGetValue(id, out var lives) ? lives : 0) + 1;
        if (life.ReadTwice.Count > 0) LivesReadingTwice++;
        foreach (var id in life.ReadTwice) ReadTwice[id] = ReadTwice.GetValueOrDefault(id) + 1;

        // The heads this life started, each counted once among the lives.
        var heads = _heads;
        heads.Clear();
        foreach (var walk in life.Chains)
        {
            var (started, completed, inLives) = Chains.TryGetValue(walk.Head, out var seen) ? seen : default;
            Chains[walk.Head] = (started + 1, completed + (walk.Completed ? 1 : 0), inLives + (heads.Add(walk.Head) ? 1 : 0));
        }

        var arcsCompleted = 0;
        for (var a = 0; a < ArcSteps.Count && a < life.ArcSteps.Count; a++)
        {
            for (var k = 0; k < life.ArcSteps[a]; k++) ArcSteps[a][k]++;
            if (ArcSteps[a].Length > 0 && life.ArcSteps[a] >= ArcSteps[a].Length) arcsCompleted++;
        }
        if (arcsCompleted >= 2) LivesWithTwoArcs++;
        if (life.Steps > 0) ThreadShares[(int)(100L * life.ThreadSteps / life.Steps)]++;

        if (life.Ending is { } ending)
        {
            FinishedLives++;
            Endings[ending] = (Endings.TryGetValue(ending, out var lives) ? lives : 0) + 1;
            if (life.Steps < ShortLife) ShortLives++;
            if (life.EndingTied == true) EndingsTied++;
            else UntiedEndings[ending] = UntiedEndings.GetValueOrDefault(ending) + 1;
            if (life.Death)
            {
                Deaths++;
                if (life.DeathWarned) DeathsWarned++;
                else UnwarnedDeaths[ending] = UnwarnedDeaths.GetValueOrDefault(ending) + 1;
            }
        }

        AddFirstLife(life.Events);
    }

    /// <summary>Counts the lives of <paramref name="part"/> (a summary over the same arcs), which follow those counted.</summary>
    public void Absorb(WriterSummary part)
    {
        Lives += part.Lives;
        LivesWithImmediateRepeat += part.LivesWithImmediateRepeat;
        LivesWithThreeTimes += part.LivesWithThreeTimes;
        foreach (var (id, count) in part.BackToBack) BackToBack[id] = BackToBack.GetValueOrDefault(id) + count;
        foreach (var (id, count) in part.ThreeTimes) ThreeTimes[id] = ThreeTimes.GetValueOrDefault(id) + count;
        LivesReadingTwice += part.LivesReadingTwice;
        foreach (var (id, count) in part.ReadTwice) ReadTwice[id] = ReadTwice.GetValueOrDefault(id) + count;
        foreach (var (head, (started, completed, inLives)) in part.Chains)
        {
            var seen = Chains.GetValueOrDefault(head);
            Chains[head] = (seen.Started + started, seen.Completed + completed, seen.Lives + inLives);
        }
        for (var a = 0; a < ArcSteps.Count && a < part.ArcSteps.Count; a++)
            for (var k = 0; k < ArcSteps[a].Length && k < part.ArcSteps[a].Length; k++) ArcSteps[a][k] += part.ArcSteps[a][k];
        FinishedLives += part.FinishedLives;
        foreach (var (id, count) in part.Endings) Endings[id] = Endings.GetValueOrDefault(id) + count;
        for (var p = 0; p < ThreadShares.Length; p++) ThreadShares[p] += part.ThreadShares[p];
        ShortLives += part.ShortLives;
        LivesWithTwoArcs += part.LivesWithTwoArcs;
        EndingsTied += part.EndingsTied;
        foreach (var (id, count) in part.UntiedEndings) UntiedEndings[id] = UntiedEndings.GetValueOrDefault(id) + count;
        Deaths += part.Deaths;
        DeathsWarned += part.DeathsWarned;
        foreach (var (id, count) in part.UnwarnedDeaths) UnwarnedDeaths[id] = UnwarnedDeaths.GetValueOrDefault(id) + count;
        foreach (var events in part._firstLives) AddFirstLife(events);
    }

    private void AddFirstLife(IReadOnlyList<int>? events)
    {
        if (_firstLives.Count >= FirstLives) return;
        _firstLives.Add(events);
        if (_distinct == null) return;
        if (events == null) _distinct = null;
        else
        {
            _distinct.UnionWith(events);
            FirstLivesCounted++;
        }
    }

    /// <summary>Lives that completed arc <paramref name="arc"/>.</summary>
    public int ArcCompleted(int arc) => ArcSteps[arc].Length == 0 ? 0 : ArcSteps[arc][^1];
}
