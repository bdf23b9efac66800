namespace Fusheng.Tools;

/// <summary>What <see cref="LifeSimulator"/> saw over all lives; everything in it follows from the seed.</summary>
public sealed class SimulationReport
{
    public required SimulationOptions Options { get; init; }

    public required string Source { get; init; }

    public int InitTime { get; init; }

    /// <summary>The recurring people's arcs measured.</summary>
    public ArcRegistry Arcs { get; init; } = ArcRegistry.Empty;

    /// <summary>The deaths and callbacks measured with.</summary>
    public ThreadRegistry Threads { get; init; } = ThreadRegistry.Empty;

    /// <summary>Word lists the texts were scanned with.</summary>
    public int WordLists { get; set; }

    /// <summary>Words of the lists found where they break the setting (the texts do not change from life to life: scanned once).</summary>
    public List<WordSlip> WordSlips { get; } = new();

    /// <summary>The lives measured, summed in life order (the traced ones kept whole).</summary>
    public MeasuredLives Lives => _lives ??= new MeasuredLives(Arcs);

    private MeasuredLives? _lives;

    /// <summary>Steps per finished life (the ending step included), counted by value.</summary>
    public ValueCounts Steps { get; } = new();

    /// <summary>Weeks lived per finished life (the final week minus the starting week), counted by value.</summary>
    public ValueCounts Weeks { get; } = new();

    /// <summary>Ending event id → lives that ended on it.</summary>
    public SortedDictionary<int, int> Endings { get; } = new();

    /// <summary>Event id → times drawn, for every event of the table (0 = never drawn).</summary>
    public SortedDictionary<int, long> Draws { get; } = new();

    /// <summary>Achievement id → times unlocked.</summary>
    public SortedDictionary<int, int> Unlocks { get; } = new();

    public Dictionary<int, string> AchievementNames { get; } = new();

    public Dictionary<int, string> EventTexts { get; } = new();

    /// <summary>Every ending event of the table (EndCheck).</summary>
    public SortedSet<int> EndingIds { get; } = new();

    public Dictionary<int, string> AttributeNames { get; } = new();

    public Dictionary<int, string> TalentNames { get; } = new();

    /// <summary>Lives that found no event to draw, by the week they stood in.</summary>
    public SortedDictionary<int, int> StuckWeeks { get; } = new();

    public int StuckLives { get; set; }

    /// <summary>Lives stopped at <see cref="SimulationOptions.MaxSteps"/>.</summary>
    public int EndlessLives { get; set; }

    /// <summary>Exceptions thrown by a step, by type and message.</summary>
    public SortedDictionary<string, int> Exceptions { get; } = new(StringComparer.Ordinal);

    /// <summary>Error lines the game logged, by their text with numbers masked, with the first one seen.</summary>
    public SortedDictionary<string, (int Count, string Example)> LoggedErrors { get; } = new(StringComparer.Ordinal);

    /// <summary>Carry-over only: the profile after the last life.</summary>
    public ProfileSummary? Profile { get; set; }

    public int FinishedLives => Steps.Count;

    /// <summary>
    /// Adds a worker's partial report of the lives that follow those already here. Merging the
    /// parts in the order of their lives gives the report one worker would have made: counts are
    /// summed, traced lives appended, and the first example of a logged error is the earliest life's.
    /// </summary>
    public void Absorb(SimulationReport part)
    {
        Lives.AddRange(part.Lives);
        Steps.AddRange(part.Steps);
        Weeks.AddRange(part.Weeks);
        AddCounts(Endings, part.Endings);
        foreach (var (id, count) in part.Draws) Draws[id] = Draws.GetValueOrDefault(id) + count;
        AddCounts(Unlocks, part.Unlocks);
        AddCounts(StuckWeeks, part.StuckWeeks);
        StuckLives += part.StuckLives;
        EndlessLives += part.EndlessLives;
        foreach (var (message, count) in part.Exceptions) Exceptions[message] = Exceptions.GetValueOrDefault(message) + count;
        foreach (var (key, (count, example)) in part.LoggedErrors)
            LoggedErrors[key] = LoggedErrors.TryGetValue(key, out var seen) ? (seen.Count + count, seen.Example) : (count, example);
    }

    private static void AddCounts(SortedDictionary<int, int> into, SortedDictionary<int, int> from)
    {
        foreach (var (key, count) in from) into[key] = into.GetValueOrDefault(key) + count;
    }

    public int ErrorCount => StuckLives + EndlessLives + Exceptions.Values.Sum() + LoggedErrors.Values.Sum(e => e.Count);

    public sealed record ProfileSummary(
        int Level, int MaxLevel, int Experience, int UnspentPoints, int LevelsGained, int PointsFromLevels,
        int PointsFromAchievements, IReadOnlyDictionary<int, int> StartingAttributes,
        double FirstTenthMeanSteps, double LastTenthMeanSteps, int StartingAttributeSumFirst, int StartingAttributeSumLast)
    {
        /// <summary>The life after which the profile first stood at the top level; null if never.</summary>
        public int? MaxLevelAfterLife { get; init; }

        /// <summary>The life after which every starting attribute first stood at its maximum; null if never.</summary>
        public int? AttributesFullAfterLife { get; init; }
    }
}
