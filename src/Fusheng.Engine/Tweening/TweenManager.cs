namespace Fusheng.Engine;

/// <summary>Steps every running tween of one loop.</summary>
public sealed class TweenManager
{
    internal void Step(float deltaSeconds)
    {
    }
}
