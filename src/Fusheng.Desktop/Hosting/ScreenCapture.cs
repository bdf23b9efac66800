using Microsoft.Xna.Framework.Graphics;

namespace Fusheng.Desktop.Hosting;

/// <summary>Saves a rendered frame as a PNG (screenshot mode: tests and documentation).</summary>
internal static class ScreenCapture
{
    public static void SavePng(RenderTarget2D target, string path)
    {
        var full = Path.GetFullPath(path);
        var temp = full + ".tmp";
        using (var stream = File.Create(temp))
        {
            target.SaveAsPng(stream, target.Width, target.Height);
        }

        File.Move(temp, full, overwrite: true);
    }
}
