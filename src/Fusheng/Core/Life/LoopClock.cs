namespace Fusheng.Core;

/// <summary>
/// A clock that follows a loop's game time from a fixed start: a scripted run (the screen bench,
/// a headless page test) steps frames faster than the wall clock, and the life's step guard must
/// count those frames.
/// </summary>
public sealed class LoopClock(GameLoop loop) : TimeProvider
{
    private static readonly DateTimeOffset Start = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Start.AddSeconds(loop.GameTime);
}
