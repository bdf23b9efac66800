namespace Fusheng.Engine;

/// <summary>
/// How long a request may take and how much it may bring. A stalled or endless answer from a
/// broken or hostile server ends as a network error within these bounds instead of holding the
/// caller (and the memory) for good.
/// </summary>
public sealed record WebLimits
{
    /// <summary>The whole transfer, from the connection to the last byte.</summary>
    public TimeSpan Total { get; init; } = WebRequest.DefaultTimeout;

    /// <summary>From the start until the answer's headers are in (the connection included).</summary>
    public TimeSpan Connect { get; init; } = Timeout.InfiniteTimeSpan;

    /// <summary>The longest pause allowed between two blocks of the body.</summary>
    public TimeSpan Read { get; init; } = Timeout.InfiniteTimeSpan;

    /// <summary>The largest body accepted, in bytes; a larger one (announced or received) is cut off.</summary>
    public long MaxBytes { get; init; } = int.MaxValue;

    public static WebLimits Default { get; } = new();
}
