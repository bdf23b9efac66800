namespace Fusheng.Framework;

/// <summary>Marker for a per-class handler record.</summary>
public interface IRegistrations
{
}

/// <summary>The handlers registered for exactly one event class.</summary>
public sealed class Registrations<T> : IRegistrations
{
    public Action<T> OnEvent = static _ => { };
}

public interface ITypeEventSystem
{
    void Send<T>() where T : new();

    void Send<T>(T e);

    IUnRegister Register<T>(Action<T> onEvent);

    void UnRegister<T>(Action<T> onEvent);
}

public interface IUnRegister
{
    void UnRegister();
}

/// <summary>The handle Register returns; unregistering through it forgets the bus and the handler.</summary>
public struct TypeEventSystemUnRegister<T> : IUnRegister
{
    public ITypeEventSystem? mTypeEventSystem;
    public Action<T>? mOnEvent;

    public void UnRegister()
    {
        if (mOnEvent is not null)
        {
            mTypeEventSystem?.UnRegister(mOnEvent);
        }

        mTypeEventSystem = null;
        mOnEvent = null;
    }
}

/// <summary>
/// The event bus: handlers are held per event class and called synchronously, in registration
/// order, when an event of exactly that class is sent. Handlers of base or derived classes do not
/// run. A handler's error reaches the sender and the later handlers are skipped.
/// </summary>
public sealed class EventSystemManager : MonoSingle<EventSystemManager>, ITypeEventSystem
{
    private readonly Dictionary<Type, IRegistrations> _EventContainers = [];

    public void Send<T>() where T : new() => Send(new T());

    public void Send<T>(T e)
    {
        if (_EventContainers.TryGetValue(typeof(T), out var reg))
        {
            ((Registrations<T>)reg).OnEvent(e);
        }
    }

    public IUnRegister Register<T>(Action<T> onEvent)
    {
        if (!_EventContainers.TryGetValue(typeof(T), out var reg))
        {
            reg = new Registrations<T>();
            _EventContainers.Add(typeof(T), reg);
        }

        var r = (Registrations<T>)reg;
        r.OnEvent += onEvent;
        return new TypeEventSystemUnRegister<T> { mTypeEventSystem = this, mOnEvent = onEvent };
    }

    public void UnRegister<T>(Action<T> onEvent)
    {
        if (_EventContainers.TryGetValue(typeof(T), out var reg))
        {
            // Delegate removal takes the most recent matching occurrence, as the bus promises.
            var r = (Registrations<T>)reg;
            r.OnEvent = (Action<T>?)Delegate.Remove(r.OnEvent, onEvent) ?? (static _ => { });
        }
    }
}
