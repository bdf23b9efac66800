namespace Fusheng.Screens;

/// <summary>
/// The reading preferences, saved with the volumes: the text size of the journal and the dialogs
/// (three steps), the seconds between two weeks of auto-advance, and whether each new entry of
/// the journal is read aloud. A value a hand-edited file got wrong reads as the nearest one
/// allowed. Setting one saves it at once and tells <see cref="Changed"/>.
/// </summary>
public static class ReadingPrefs
{
    public const string TextSizeKey = "TextSize";
    public const string IntervalKey = "AutoInterval";
    public const string ReadAloudKey = "ReadAloud";

    /// <summary>The text sizes, as scales of the theme's sizes, and their names.</summary>
    public static readonly float[] TextScales = [1f, 1.15f, 1.3f];

    public static readonly string[] TextSizeNames = ["标准", "较大", "最大"];

    public const float DefaultInterval = GameConst.AutoReadNextInvert;
    public const float MinInterval = 0.8f;
    public const float MaxInterval = 4f;

    /// <summary>Something changed (the journal and the dialogs lay their text out again).</summary>
    public static Action Changed { get => S.Changed; set => S.Changed = value ?? (static () => { }); }

    /// <summary>The text size step, 0 (the theme's) to 2 (the largest).</summary>
    public static int TextSize
    {
        get => Math.Clamp(Preferences.Default.GetInt(TextSizeKey, 0), 0, TextScales.Length - 1);
        set => Save(p => p.SetInt(TextSizeKey, Math.Clamp(value, 0, TextScales.Length - 1)));
    }

    /// <summary>The scale of the text size step.</summary>
    public static float TextScale => TextScales[TextSize];

    /// <summary>Seconds between two weeks of auto-advance (0.8 to 4, in tenths; 1.5 unless chosen).</summary>
    public static float Interval
    {
        get
        {
            var value = Preferences.Default.GetFloat(IntervalKey, DefaultInterval);
            return float.IsFinite(value) ? Math.Clamp(MathF.Round(value * 10f) / 10f, MinInterval, MaxInterval) : DefaultInterval;
        }
        set => Save(p => p.SetFloat(IntervalKey, float.IsFinite(value) ? Math.Clamp(MathF.Round(value * 10f) / 10f, MinInterval, MaxInterval) : DefaultInterval));
    }

    /// <summary>Each new entry of the journal is read aloud (off unless chosen).</summary>
    public static bool ReadAloud
    {
        get => Preferences.Default.GetInt(ReadAloudKey, 0) == 1;
        set => Save(p => p.SetInt(ReadAloudKey, value ? 1 : 0));
    }

    /// <summary>The interval as the auto-advance card says it ("1.5").</summary>
    public static string IntervalText(float seconds) => seconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);

    private static void Save(Action<Preferences> set)
    {
        var prefs = Preferences.Default;
        set(prefs);
        try
        {
            prefs.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The choice holds for this run; only keeping it failed.
            Log.Error("the reading preferences could not be saved: " + e.Message);
        }

        Changed();
    }

    private static Hooks S => EngineContext.State<Hooks>();

    private sealed class Hooks
    {
        public Action Changed = static () => { };
    }
}
