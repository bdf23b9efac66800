namespace Fusheng.Framework;

/// <summary>Page transitions that are started and not awaited still report their failures.</summary>
public static class PageTasks
{
    /// <summary>Lets the task run on; if it fails, the error goes to the log with what was running.</summary>
    public static void Forget(this Task task, string what)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted)
        {
            Report(task, what);
            return;
        }

        task.ContinueWith(t => Report(t, what), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Report(Task task, string what)
    {
        if (task.IsFaulted && task.Exception is { } e)
        {
            Log.Exception(e.InnerExceptions.Count == 1 ? e.InnerExceptions[0] : e, what);
        }
    }
}
