namespace Fusheng.Engine;

/// <summary>The clock of the running loop, as game code reads it.</summary>
public static class Time
{
    /// <summary>Duration of the current frame in seconds.</summary>
    public static float DeltaTime => GameLoop.Current?.DeltaTime ?? 0f;

    /// <summary>Game time in seconds since the loop started (sum of the frame durations).</summary>
    public static float GameTime => (float)(GameLoop.Current?.GameTime ?? 0d);

    /// <summary>Game time with full precision.</summary>
    public static double GameTimeDouble => GameLoop.Current?.GameTime ?? 0d;

    public static long FrameCount => GameLoop.Current?.FrameCount ?? 0;
}
