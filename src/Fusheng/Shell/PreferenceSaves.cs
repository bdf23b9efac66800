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

    /// <summary>
    /// Saves <paramref name="prefs"/>; false (logged) when it failed. The first failure of a run is
    /// told at once in a tip when <paramref name="tell"/>; the update's saves, which run before
    /// the menu is there to show a tip, leave it to the title page (<see cref="Untold"/>).
    /// </summary>
    public static bool TrySave(Preferences prefs, string what, bool tell = true)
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
            s.FailedPath ??= prefs.FilePath;
            if (tell && !s.Once)
            {
                s.Once = true;
                TipQueue.ShowTipAction?.Invoke(NotSavedTip);
            }
            return false;
        }
    }

    /// <summary>The preferences file of a failed save the player has not been told of yet, or null; taking it counts as telling.</summary>
    public static string? TakeUntold()
    {
        var s = EngineContext.State<Told>();
        if (s.Once || s.FailedPath is null) return null;
        s.Once = true;
        return s.FailedPath;
    }

    /// <summary>Whether a save failed this run and the player has not been told yet.</summary>
    public static bool Untold => EngineContext.State<Told>() is { Once: false, FailedPath: not null };

    /// <summary>Whether this run has told the player already.</summary>
    public static bool HasTold => EngineContext.State<Told>().Once;

    /// <summary>What the title page says when the preferences could not be written at start.</summary>
    public static string NotSavedDetail(string path) =>
        $"设置写不进去：\n{path}\n\n本次照常游戏，音量等设置下次不会记得。请检查磁盘空间和这个文件的权限。";

    private sealed class Told
    {
        public bool Once;
        public string? FailedPath;
    }
}
