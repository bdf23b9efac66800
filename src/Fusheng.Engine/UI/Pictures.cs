namespace Fusheng.Engine;

/// <summary>
/// Draws a tree of nodes that is on no screen into a picture of its own: what a host with a
/// graphics device offers (the desktop window draws into a texture off screen). Called on the
/// loop's thread, inside a step.
/// </summary>
public interface IPictureRenderer
{
    /// <summary>
    /// Lays <paramref name="root"/> out at <paramref name="width"/>×<paramref name="height"/>
    /// canvas units and writes it as a PNG of that many pixels to <paramref name="png"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">The picture could not be drawn (no device, too large).</exception>
    void RenderPng(Node root, int width, int height, Stream png);
}

/// <summary>Where the game finds the host's picture renderer; none in a headless run.</summary>
public static class Pictures
{
    public static IPictureRenderer? Renderer
    {
        get => EngineContext.State<Holder>().Renderer;
        set => EngineContext.State<Holder>().Renderer = value;
    }

    private sealed class Holder
    {
        public IPictureRenderer? Renderer;
    }
}
