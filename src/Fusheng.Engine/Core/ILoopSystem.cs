namespace Fusheng.Engine;

/// <summary>A subsystem stepped once per frame after the tweens (the audio mixer, for one).</summary>
public interface ILoopSystem
{
    void Step(float deltaSeconds);
}
