using Fusheng.Desktop.Input;
using Fusheng.Desktop.Rendering;
using Fusheng.Engine;
using Microsoft.Xna.Framework.Graphics;

namespace Fusheng.Desktop.Hosting;

/// <summary>
/// <c>--script FILE</c>: the window's input comes from an <see cref="InputScript"/> alone, its
/// screenshots are saved on the frames it names, and the window closes when it has played.
/// </summary>
internal sealed class ScriptedRun(InputScript script)
{
    private readonly List<string> _shots = [];

    /// <summary>The frame being drawn is to be saved (one or more times).</summary>
    public bool WantsFrame => _shots.Count > 0;

    /// <summary>Feeds the script's input for frame <paramref name="framesStepped"/>.</summary>
    public void Feed(int framesStepped, GameLoop loop, InputFeeder input, in Letterbox box, float dt) =>
        script.Feed(framesStepped, loop, input, box, dt, _shots);

    /// <summary>Saves the frame under every name asked for it; false when one could not be written.</summary>
    public bool SaveShots(RenderTarget2D target, int framesStepped)
    {
        var saved = true;
        foreach (var path in _shots)
        {
            try
            {
                ScreenCapture.SavePng(target, path);
                Log.Info($"script: frame {framesStepped} ({target.Width}x{target.Height}) saved to {Path.GetFullPath(path)}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"cannot save the script's screenshot {path}: {e.Message}");
                saved = false;
            }
        }

        _shots.Clear();
        return saved;
    }

    /// <summary>The script has played its last step by frame <paramref name="framesStepped"/>.</summary>
    public bool Played(int framesStepped) => framesStepped >= script.LastFrame;

    /// <summary>
    /// At the window's close: true when the script had played to its end (its failures, if any,
    /// were told then); false, with what was left unplayed on the error stream, when the game
    /// closed first (a quit confirmed mid-way, the window closed, a stop signal).
    /// </summary>
    public bool CheckAtExit(int framesStepped)
    {
        if (Played(framesStepped)) return true;
        var left = script.NextLine is { } line ? $"script line {line} and after were not played" : "the script's last frames were not played";
        var failed = FailureSummary is { } failure ? $"; before that, {failure}" : "";
        Log.Error($"the game closed at frame {framesStepped}: {left}");
        Console.Error.WriteLine($"{Program.Name}: error: the game closed at frame {framesStepped}: {left}{failed}");
        return false;
    }

    /// <summary>The first step that could not be played and how many could not, when any.</summary>
    public string? FailureSummary => script.Failures.Count > 0
        ? $"{script.Failures.Count} script step(s) could not be played; the first: {script.Failures[0]}"
        : null;
}
