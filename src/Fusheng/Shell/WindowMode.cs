using System.Globalization;

namespace Fusheng.Shell;

/// <summary>
/// The window's mode as the game sees it: whether it fills the screen, the host's way to switch
/// it (F11 and the settings' switch both come here), and what is remembered of the window in
/// the preferences, saved with the volumes: its size in a window and whether it was full screen.
/// Without a host (headless) nothing switches and the settings grey their switch.
/// </summary>
public static class WindowMode
{
    public const string FullScreenKey = "FullScreen";
    public const string WindowSizeKey = "WindowSize";

    /// <summary>Whether the window fills the screen now (the host reports it).</summary>
    public static bool IsFullScreen => S.FullScreen;

    /// <summary>Whether a host can switch the window (false headless).</summary>
    public static bool CanSwitch => S.Switch is not null;

    /// <summary>The host's switch: asked to go full screen (true) or back to the window (false).</summary>
    public static Action<bool>? Switch { get => S.Switch; set => S.Switch = value; }

    /// <summary>Asks the host for full screen or the window; nothing without a host.</summary>
    public static void Request(bool fullScreen) => S.Switch?.Invoke(fullScreen);

    /// <summary>The host tells the mode the window is in now.</summary>
    public static void Report(bool fullScreen) => S.FullScreen = fullScreen;

    /// <summary>What the preferences remember of the window: its size in a window (null when none is kept or it is not sound) and full screen.</summary>
    public static (int Width, int Height)? RememberedSize(Preferences prefs, int minSide, int maxSide)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return SizeFrom(prefs.GetString(WindowSizeKey), minSide, maxSide);
    }

    /// <summary>A size as the preferences keep it ("540x960"); null when it is not sound.</summary>
    public static (int Width, int Height)? SizeFrom(string text, int minSide, int maxSide)
    {
        ArgumentNullException.ThrowIfNull(text);
        var x = text.IndexOf('x', StringComparison.Ordinal);
        if (x <= 0
            || !int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            || w < minSide || h < minSide || w > maxSide || h > maxSide)
        {
            return null;
        }

        return (w, h);
    }

    public static bool RememberedFullScreen(Preferences prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return prefs.GetInt(FullScreenKey) == 1;
    }

    /// <summary>Keeps the window's size (in a window) and mode; a failed save is logged, the run goes on.</summary>
    public static void Remember(Preferences prefs, int width, int height, bool fullScreen)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        var size = string.Create(CultureInfo.InvariantCulture, $"{width}x{height}");
        var mode = fullScreen ? 1 : 0;
        if (prefs.GetString(WindowSizeKey) == size && prefs.HasKey(FullScreenKey) && prefs.GetInt(FullScreenKey) == mode)
        {
            return;
        }

        prefs.SetString(WindowSizeKey, size);
        prefs.SetInt(FullScreenKey, mode);
        try
        {
            prefs.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the window's size and mode could not be saved: {e.Message}");
        }
    }

    private static State S => EngineContext.State<State>();

    private sealed class State
    {
        public bool FullScreen;
        public Action<bool>? Switch;
    }
}
