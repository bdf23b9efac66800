using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace Fusheng.Framework;

/// <summary>
/// An awaitable completed by hand: whoever holds it calls <see cref="Complete"/> with a result or
/// an error, and the awaiting code resumes at once on the calling thread. An error passed to
/// Complete is raised by the await, so a failure never looks like a result.
/// </summary>
public sealed class CustomAwaiter<T> : INotifyCompletion
{
    private bool _isDone;
    private Exception? _exception;
    private Action? _continuation;
    private T _result = default!;

    public CustomAwaiter<T> GetAwaiter() => this;

    public bool IsCompleted => _isDone;

    public T GetResult()
    {
        if (_exception is not null)
        {
            ExceptionDispatchInfo.Capture(_exception).Throw();
        }

        return _result;
    }

    public void Complete(T result, Exception? e)
    {
        _isDone = true;
        _exception = e;
        _result = result;

        // Taken before it runs: a second Complete must not resume the awaiting code twice.
        var continuation = _continuation;
        _continuation = null;
        continuation?.Invoke();
    }

    public void OnCompleted(Action continuation)
    {
        if (_isDone)
        {
            // Registered after the fact: resume now rather than never.
            continuation();
            return;
        }

        _continuation = continuation;
    }
}
