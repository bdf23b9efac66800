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

    /// <summary>Distinct events met over the first <see cref="FirstLives"/> lives of the set (null when the events were not kept).</summary>
    public int? DistinctInFirstLives { get; private set; }

    /// <summary>The lives of the set that <see cref="DistinctInFirstLives"/> looked at.</summary>
    public int FirstLivesCounted { get; private set; }

    /// <param name="lives">Measured lives, in life order.</param>
    public static WriterSummary Of(IEnumerable<LifeMeasure> lives, ArcRegistry arcs)
    {
        var s = new WriterSummary();
        foreach (var arc in arcs.Arcs) s.ArcSteps.Add(new int[arc.Steps.Count]);
        HashSet<int>? distinct = new();
        foreach (var life in lives)
        {
            s.Lives++;
            if (life.HasImmediateRepeat) s.LivesWithImmediateRepeat++;
            if (life.MetThreeTimes.Count > 0) s.LivesWithThreeTimes++;
            foreach (var id in life.BackToBack) s.BackToBack[id] = s.BackToBack.GetValueOrDefault(id) + 1;
            foreach (var id in life.MetThreeTimes) s.ThreeTimes[id] = s.ThreeTimes.GetValueOrDefault(id) + 1;

            var heads = new HashSet<int>();
            foreach (var walk in life.Chains)
            {
                var (started, completed, inLives) = s.Chains.GetValueOrDefault(walk.Head);
                s.Chains[walk.Head] = (started + 1, completed + (walk.Completed ? 1 : 0), inLives + (heads.Add(walk.Head) ? 1 : 0));
            }

            for (var a = 0; a < s.ArcSteps.Count && a < life.ArcSteps.Count; a++)
                for (var k = 0; k < life.ArcSteps[a]; k++) s.ArcSteps[a][k]++;

            if (life.Ending is { } ending)
            {
                s.FinishedLives++;
                s.Endings[ending] = s.Endings.GetValueOrDefault(ending) + 1;
            }

            if (distinct != null && s.FirstLivesCounted < FirstLives)
            {
                if (life.Events == null) distinct = null;
                else
                {
                    distinct.UnionWith(life.Events);
                    s.FirstLivesCounted++;
                }
            }
        }
        s.DistinctInFirstLives = distinct?.Count;
        return s;
    }

    /// <summary>Lives that completed arc <paramref name="arc"/>.</summary>
    public int ArcCompleted(int arc) => ArcSteps[arc].Length == 0 ? 0 : ArcSteps[arc][^1];
}
