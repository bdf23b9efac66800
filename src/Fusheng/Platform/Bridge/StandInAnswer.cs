namespace Fusheng.Platform;

/// <summary>How the desktop stand-ins answer: as the real SDKs do, from a thread of their own.</summary>
internal static class StandInAnswer
{
    /// <summary>
    /// Runs <paramref name="answer"/> on a background thread named <paramref name="name"/> after
    /// <paramref name="delay"/>, inside the caller's engine context (the answer posts back to its loop).
    /// </summary>
    public static void Later(string name, TimeSpan delay, Action answer)
    {
        var context = Engine.EngineContext.Current;
        var thread = new Thread(() =>
        {
            Engine.EngineContext.Enter(context);
            if (delay > TimeSpan.Zero) Thread.Sleep(delay);
            answer();
        })
        {
            IsBackground = true,
            Name = name,
        };
        thread.Start();
    }
}
