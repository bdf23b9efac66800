using System.Runtime.CompilerServices;

namespace Fusheng.Engine;

/// <summary>
/// An asset read started by <see cref="ContentBundle.LoadTextAsync"/>. The read runs on a worker
/// thread; the result is handed over on the main thread during a later frame of the game loop
/// than the one that asked, so a caller polling <see cref="IsDone"/> in a routine never sees it
/// flip in the middle of its own frame.
/// </summary>
/// <remarks>
/// Awaiting the request gives the text or throws the <see cref="ContentBundleException"/> that
/// <see cref="Error"/> describes. Without a running game loop (tools, plain tests) the request
/// completes on the worker thread.
/// </remarks>
public sealed class BundleRequest
{
    private readonly TaskCompletionSource<string> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool _isDone;

    private BundleRequest(string assetName) => AssetName = assetName;

    public string AssetName { get; }

    public bool IsDone => _isDone;

    /// <summary>The asset's text once done without error; null before or on error.</summary>
    public string? Text { get; private set; }

    /// <summary>What went wrong, once done with an error; null otherwise.</summary>
    public string? Error { get; private set; }

    /// <summary>The request as a task (faults with <see cref="ContentBundleException"/>).</summary>
    public Task<string> Task => _done.Task;

    public TaskAwaiter<string> GetAwaiter() => _done.Task.GetAwaiter();

    internal static BundleRequest Start(ContentBundle bundle, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var request = new BundleRequest(name);
        var loop = GameLoop.Current;
        var askedInFrame = loop?.FrameCount ?? 0;
        System.Threading.Tasks.Task.Run(() =>
        {
            string? text = null;
            ContentBundleException? error = null;
            try { text = bundle.LoadText(name); }
            catch (ContentBundleException e) { error = e; }
            catch (Exception e) { error = new ContentBundleException($"Bundle \"{bundle.Name}\": reading \"{name}\" failed: {e.Message}", e); }

            if (loop == null) request.Complete(text, error);
            else loop.Post(() => request.CompleteOnLoop(loop, askedInFrame, text, error));
        });
        return request;
    }

    private void CompleteOnLoop(GameLoop loop, long askedInFrame, string? text, ContentBundleException? error)
    {
        if (loop.FrameCount > askedInFrame)
        {
            Complete(text, error);
            return;
        }
        // Finished within the frame that asked: the pump runs only what was queued before it
        // began, so posting again hands the result over in the next frame.
        loop.Post(() => CompleteOnLoop(loop, askedInFrame, text, error));
    }

    private void Complete(string? text, ContentBundleException? error)
    {
        Text = text;
        Error = error?.Message;
        _isDone = true;
        if (error != null) _done.TrySetException(error);
        else _done.TrySetResult(text!);
    }
}
