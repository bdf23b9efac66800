namespace Fusheng.Framework;

/// <summary>
/// A plain object of which one instance exists, made on first use. It lives in the engine's
/// context: the running game has one, and each test makes its own.
/// </summary>
public abstract class SingleBase<T> where T : SingleBase<T>, new()
{
    // The context makes a state object once even under concurrent first reads.
    public static T Instance => EngineContext.State<T>();
}
