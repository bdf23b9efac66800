using Fusheng.Desktop.Rendering;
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

    /// <summary>Whether the frame being made is one of the measured ones (the second half).</summary>
    public bool Measuring => _meter.Measuring;

    /// <summary>Adds to a figure written per measured frame (see <see cref="FrameMeter.Count"/>).</summary>
    public void Count(string name, double value) => _meter.Count(name, value);

    /// <summary>
    /// What the renderer asked of the driver in a measured frame, summed and written per frame over
    /// the frames drawn or not (an undrawn frame asks nothing).
    /// </summary>
    public void CountDrawn(in DrawStats s)
    {
        _meter.Count("drawCalls", s.DrawCalls);
        _meter.Count("triangles", s.Triangles);
        _meter.Count("glyphQuads", s.GlyphQuads);
        _meter.Count("textureSwitches", s.TextureSwitches);
        _meter.Count("blendChanges", s.BlendChanges);
        _meter.Count("scissorChanges", s.ScissorChanges);
        _meter.Count("shaderSwitches", s.ShaderSwitches);
        _meter.Count("filledPixels", s.FilledPixels);
        _meter.Count("blendedPixels", s.BlendedPixels);
    }

    /// <summary>Writes the measurement, with the font drawn with and a bench scene's own figures; false (and logged) when it cannot be written.</summary>
    public bool Write(int framesDrawn, string font)
    {
        try
        {
            _meter.Extra["font"] = font;
            _meter.Extra["startUpMs"] = StartUpMarks.SinceProcessStart();
            if (Rendering.RasteriserThreads.Current is { } threads) _meter.Extra["rasteriserThreads"] = threads;
            if (MeasuredFigures.All is { Count: > 0 } scene) _meter.Extra["scene"] = scene;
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
