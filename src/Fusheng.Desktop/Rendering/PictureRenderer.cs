using Fusheng.Engine;
using Microsoft.Xna.Framework.Graphics;

namespace Fusheng.Desktop.Rendering;

/// <summary>
/// The window's pictures drawn off screen: a tree laid out at the picture's size, drawn by the
/// window's own renderer into a texture of that size and written as a PNG. Runs on the window's
/// thread (the loop steps there), between two frames of the window.
/// </summary>
internal sealed class PictureRenderer(GraphicsDevice device, NodeRenderer renderer) : IPictureRenderer
{
    /// <summary>The largest side a picture may have (every device MonoGame opens draws 2048).</summary>
    public const int MaxSide = 2048;

    public void RenderPng(Node root, int width, int height, Stream png)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(png);
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
        {
            throw new InvalidOperationException($"a picture of {width}x{height} pixels cannot be drawn (at most {MaxSide} a side)");
        }

        root.AnchorMin = root.AnchorMax = System.Numerics.Vector2.Zero;
        root.Pivot = System.Numerics.Vector2.Zero;
        root.AnchoredPosition = System.Numerics.Vector2.Zero;
        root.SizeDelta = new System.Numerics.Vector2(width, height);
        LayoutSystem.Apply(root);
        try
        {
            using var target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None);
            var previous = device.GetRenderTargets();
            device.SetRenderTarget(target);
            try
            {
                renderer.DrawTree(root, width, height);
            }
            finally
            {
                device.SetRenderTargets(previous);
            }

            target.SaveAsPng(png, width, height);
        }
        catch (Exception e) when (e is not (OutOfMemoryException or InvalidOperationException or IOException))
        {
            // Whatever the graphics library throws, the game is told the picture could not be made.
            throw new InvalidOperationException($"the picture could not be drawn: {e.Message}", e);
        }
    }
}
