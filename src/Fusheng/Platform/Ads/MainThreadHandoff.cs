namespace Fusheng.Platform;

/// <summary>
/// Runs an SDK callback on the game's main thread: at once when it arrives there (the desktop
/// network calls from the frame loop), otherwise posted to the next frame.
/// </summary>
internal readonly struct MainThreadHandoff()
{
    private readonly GameLoop? _loop = GameLoop.Current;

    public void Run(Action action)
    {
        if (_loop is null || _loop.IsMainThread) action();
        else _loop.Post(action);
    }
}
