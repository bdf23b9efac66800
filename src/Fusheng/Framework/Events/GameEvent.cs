namespace Fusheng.Framework;

/// <summary>Base of every event object sent on the bus.</summary>
public abstract class GameEvent
{
}
