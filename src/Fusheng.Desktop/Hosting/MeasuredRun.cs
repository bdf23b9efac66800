using Fusheng.Engine;

namespace Fusheng.Desktop.Hosting;

/// <summary>
/// <c>--measure FILE</c>: the window draws its frames as fast as it can, counts them with a
/// <see cref="FrameMeter"/> and writes the figures when the last is drawn.
/// </summary>
internal sealed class MeasuredRun(string path, int frames)
{
    private readonly FrameMeter _meter = new(frames);

    /// <summary>Counts a drawn frame; true once the last one is drawn and the run should close.</summary>
    public bool FrameDrawn(int framesDrawn)
    {
        _meter.FrameDrawn();
        return framesDrawn >= frames;
    }

    public void FramePresented(bool presented) => _meter.FramePresented(presented);

    /// <summary>Writes the measurement; false (and logged) when it cannot be written.</summary>
    public bool Write(int framesDrawn)
    {
        try
        {
            _meter.Write(path, "game");
            Log.Info($"measurement of {framesDrawn} frames written to {Path.GetFullPath(path)}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot write the measurement to {path}: {e.Message}");
            return false;
        }
    }
}
