using Fusheng.Engine;
using Microsoft.Xna.Framework.Graphics;

namespace Fusheng.Desktop.Hosting;

/// <summary>Saves a rendered frame as a PNG (screenshot mode: tests and documentation).</summary>
internal static class ScreenCapture
{
    /// <summary>
    /// Writes the PNG as every file of the game is written: whole or not at all, no temporary left
    /// behind on failure, and never over a link, a folder or a fifo (a device such as /dev/null is
    /// written in place).
    /// </summary>
    /// <exception cref="IOException">The target cannot take the picture.</exception>
    public static void SavePng(RenderTarget2D target, string path) =>
        AtomicFile.Write(path, stream => target.SaveAsPng(stream, target.Width, target.Height));
}
