using Fusheng.Engine;
using Microsoft.Xna.Framework.Graphics;

namespace Fusheng.Desktop.Hosting;

/// <summary>
/// <c>--screenshot FILE</c>: the window steps its frames at a fixed duration, saves the last one
/// as a PNG and closes; quitting before that frame is a failure, not a blank picture.
/// </summary>
internal sealed class ScreenshotRun(string path, int frames)
{
    private bool _taken;

    /// <summary>Whether the frame about to be drawn (after <paramref name="framesDrawn"/>) is the one to keep.</summary>
    public bool WantsFrame(int framesDrawn) => framesDrawn + 1 >= frames;

    /// <summary>Saves the drawn frame; false (and logged) when it cannot be written.</summary>
    public bool Save(RenderTarget2D target, int framesDrawn)
    {
        try
        {
            ScreenCapture.SavePng(target, path);
            _taken = true;
            Log.Info($"screenshot of frame {framesDrawn} ({target.Width}x{target.Height}) saved to {Path.GetFullPath(path)}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot save the screenshot to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>At exit: false (and logged) when the game closed itself before the frame was reached.</summary>
    public bool CheckAtExit(int framesDrawn)
    {
        if (_taken) return true;
        Log.Error($"the game quit after {framesDrawn} of {frames} frames; no screenshot was saved");
        return false;
    }
}
