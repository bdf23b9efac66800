namespace Fusheng.Core;

/// <summary>The game's global flags; all false at start.</summary>
public static class GameState
{
    /// <summary>The dialogue view shows a life.</summary>
    public static bool IsGaming;

    /// <summary>The fate-wheel page is shown: attribute rows work on the profile.</summary>
    public static bool FateWheel;

    /// <summary>Auto-advance is running.</summary>
    public static bool AutoRead;

    /// <summary>The dialogue view may continue; false from the death of a life.</summary>
    public static bool DiaCanContinue;

    /// <summary>The settings page is shown; life steps are ignored meanwhile.</summary>
    public static bool GameSetting;

    public static bool IsPress;

    /// <summary>An advertisement page is shown.</summary>
    public static bool IsShowAd;

    public static bool HadCloudSaveButDownFail;

    /// <summary>The content update of this run ended without a network failure.</summary>
    public static bool IsUpdateSuccess;

    /// <summary>Back to the start values (tests, and a host that restarts the game in-process).</summary>
    public static void Reset()
    {
        IsGaming = FateWheel = AutoRead = DiaCanContinue = GameSetting = IsPress = IsShowAd = false;
        HadCloudSaveButDownFail = IsUpdateSuccess = false;
    }
}
