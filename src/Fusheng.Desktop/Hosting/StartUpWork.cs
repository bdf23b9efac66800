namespace Fusheng.Desktop.Hosting;

/// <summary>
/// Work the start-up does beside the window's set-up, each piece on a thread of its own: the
/// shared thread pool is not started for it, which would cost the window's thread a few
/// milliseconds before its first frame.
/// </summary>
public static class StartUpWork
{
    public static Task<T> Start<T>(Func<T> work) =>
        Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    public static Task Start(Action work) =>
        Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
}
