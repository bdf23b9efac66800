namespace Fusheng.Tools;

public sealed record SimulationOptions
{
    public required int Lives { get; init; }

    public required int Seed { get; init; }

    /// <summary>One profile for all lives (levels, fate-wheel points, achievements carry over) instead of a new one per life.</summary>
    public bool CarryOver { get; init; }

    public int HandSize { get; init; } = TalentDeal.DefaultHandSize;

    /// <summary>A life still going after this many steps is stopped and counted as an error (it would never end).</summary>
    public int MaxSteps { get; init; } = 10_000;

    /// <summary>The first lives to record in full, as a player reads them.</summary>
    public int TraceLives { get; init; }

    /// <summary>Threads the lives are shared out over (lives on new profiles only); the report does not depend on it.</summary>
    public int Jobs { get; init; } = 1;
}
