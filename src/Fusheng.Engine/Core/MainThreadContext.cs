using System.Collections.Concurrent;

namespace Fusheng.Engine;

/// <summary>
/// The main thread's synchronisation context. Continuations posted here (by awaits, by worker
/// threads, by SDK callbacks) run inside a later GameLoop.Step, on the loop's thread.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly object _signal = new();
    private int _waiters;

    internal MainThreadContext(GameLoop loop)
    {
        Loop = loop;
    }

    public GameLoop Loop { get; }

    public int Pending => _queue.Count;

    /// <summary>How many posted items the last step ran.</summary>
    public int RanInLastStep { get; private set; }

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        if (Volatile.Read(ref _waiters) > 0)
        {
            lock (_signal) Monitor.PulseAll(_signal);
        }
    }

    /// <summary>
    /// Blocks until work is queued for the loop (true), or until <paramref name="timeout"/> passes
    /// with none (false). A headless run whose loop has nothing to do but wait for a worker
    /// thread's hand-over (a bundle read, the event indexing) waits here instead of spinning frames.
    /// </summary>
    public bool WaitForPosted(TimeSpan timeout)
    {
        Interlocked.Increment(ref _waiters);
        try
        {
            var end = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
            lock (_signal)
            {
                while (_queue.IsEmpty)
                {
                    var left = end - Environment.TickCount64;
                    if (left <= 0 || !Monitor.Wait(_signal, TimeSpan.FromMilliseconds(left)))
                    {
                        return !_queue.IsEmpty;
                    }
                }

                return true;
            }
        }
        finally
        {
            Interlocked.Decrement(ref _waiters);
        }
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Loop.IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                error = e;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (error is not null)
        {
            throw new AggregateException(error);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before this call; work queued meanwhile waits for the next frame.</summary>
    internal void Pump()
    {
        var count = _queue.Count;
        var ran = 0;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            ran++;
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                Log.Exception(e, "posted work failed");
            }
        }

        RanInLastStep = ran;
    }
}
