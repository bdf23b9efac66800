namespace Fusheng.Shell;

/// <summary>
/// Saving the preferences where a failure must stop nothing: the first-launch flag, the last
/// accepted manifest version, the volumes. A preferences file that cannot be written (a folder at
/// its name, another user's file, a full disk) is logged each time and the player told once per
/// run; the values stay in memory for the rest of the run.
/// </summary>
public static class PreferenceSaves
{
    /// <summary>The tip of the first failed save of a run.</summary>
    public const string NotSavedTip = "设置无法保存，本次游戏照常进行";

    /// <summary>Saves <paramref name="prefs"/>; false (logged, and told once) when it failed.</summary>
    public static bool TrySave(Preferences prefs, string what)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        try
        {
            prefs.Save();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{what} not saved: {e.Message}");
            var s = EngineContext.State<Told>();
            if (!s.Once)
            {
                s.Once = true;
                TipQueue.ShowTipAction?.Invoke(NotSavedTip);
            }
            return false;
        }
    }

    /// <summary>Whether this run has told the player already.</summary>
    public static bool HasTold => EngineContext.State<Told>().Once;

    private sealed class Told
    {
        public bool Once;
    }
}
