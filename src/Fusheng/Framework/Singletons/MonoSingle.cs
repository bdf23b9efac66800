namespace Fusheng.Framework;

/// <summary>
/// A scene component of which one instance is reachable through <see cref="Instance"/>. A second
/// one is refused: a warning names it and its whole node is destroyed, so the first one stays.
/// </summary>
public abstract class MonoSingle<T> : Component where T : MonoSingle<T>
{
    // The held instance lives in the engine's context: one per running game (one per test).
    private static T? _Instance
    {
        get => EngineContext.State<Holder>().Value;
        set => EngineContext.State<Holder>().Value = value;
    }

    public static T Instance
    {
        get => _Instance is { IsAlive: true } ? _Instance
            : throw new InvalidOperationException($"{typeof(T).Name} has no live instance.");
        set
        {
            if (_Instance is { IsAlive: true } held)
            {
                if (ReferenceEquals(held, value))
                {
                    return;
                }

                Log.Warning(string.Format("{0} have more Instance, need destroy last one where name is {1}", typeof(T).Name, value.Name));
                if (value.HasNode)
                {
                    Node.Destroy(value.Node);
                }

                return;
            }

            _Instance = value;
        }
    }

    /// <summary>The live instance, or null when none exists (for code that may run before the scene).</summary>
    public static T? InstanceOrNull => _Instance is { IsAlive: true } ? _Instance : null;

    public static bool HasInstance => _Instance is { IsAlive: true };

    protected override void Awake()
    {
        Instance = (T)this;
    }

    private sealed class Holder
    {
        public T? Value;
    }
}
