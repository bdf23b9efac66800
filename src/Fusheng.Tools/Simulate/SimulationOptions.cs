using Fusheng.Core;

namespace Fusheng.Tools;

public sealed record SimulationOptions
{
    public required int Lives { get; init; }

    public required int Seed { get; init; }

    /// <summary>One profile for all lives (levels, fate-wheel points, achievements carry over) instead of a new one per life.</summary>
    public bool CarryOver { get; init; }

    public int HandSize { get; init; } = TalentDeal.HandSize;

    /// <summary>A life still going after this many steps is stopped and counted as an error (it would never end).</summary>
    public int MaxSteps { get; init; } = 10_000;

    /// <summary>Lives to record in full, as a player reads them: the first ones, or with <see cref="CarryOver"/> the last ones (the veteran's).</summary>
    public int TraceLives { get; init; }

    /// <summary>Life <paramref name="index"/> (from 0) is one of the traced.</summary>
    public bool Traced(int index) => CarryOver ? index >= Lives - TraceLives : index < TraceLives;

    /// <summary>Threads the lives are shared out over (lives on new profiles only); the report does not depend on it.</summary>
    public int Jobs { get; init; } = 1;
}
