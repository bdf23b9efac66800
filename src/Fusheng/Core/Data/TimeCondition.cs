namespace Fusheng.Core;

/// <summary>How an event is placed on the week axis.</summary>
public enum TimeConditionType
{
    None = 0,
    Equal = 1,
    LessOrEqual = 2,
    GreaterOrEqual = 3,
    Interval = 4,
    Specify = 5,
}

/// <summary>When an event may occur; weeks are the life's elapsed time.</summary>
public sealed class TimeCondition
{
    public TimeConditionType ConditionType { get; set; }

    /// <summary>The reference week of every type.</summary>
    public int MinTime { get; set; }

    /// <summary>Upper week of <see cref="TimeConditionType.Interval"/>; equals <see cref="MinTime"/> for <see cref="TimeConditionType.Equal"/>.</summary>
    public int MaxTime { get; set; }
}
