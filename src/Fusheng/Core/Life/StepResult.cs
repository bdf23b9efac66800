namespace Fusheng.Core;

/// <summary>What one call of <see cref="Player.RunStep"/> did.</summary>
public enum StepResult
{
    /// <summary>Ignored: the life is over, the settings page is open, or the previous step was too recent.</summary>
    Ignored,

    /// <summary>An event was applied and the life goes on.</summary>
    Applied,

    /// <summary>An event was applied and ended the life.</summary>
    Died,

    /// <summary>No event could be drawn for this week; the player is unchanged (logged as an error).</summary>
    NoEvent,
}
