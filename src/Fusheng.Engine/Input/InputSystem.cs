namespace Fusheng.Engine;

/// <summary>Pointer, touch and key input fed by the host and dispatched at the start of each frame.</summary>
public sealed class InputSystem
{
    private readonly GameLoop _loop;

    internal InputSystem(GameLoop loop)
    {
        _loop = loop;
    }

    internal GameLoop Loop => _loop;

    internal void Dispatch()
    {
    }

    internal void EndFrame()
    {
    }
}
