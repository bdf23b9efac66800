namespace Fusheng.Framework;

/// <summary>Reserved base for pools of interface items; it holds nothing yet.</summary>
public abstract class MonoUIPool<T> : Component where T : Component
{
}
