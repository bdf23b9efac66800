namespace Fusheng.Core;

/// <summary>The game's global flags; all false at start. Their values live in the engine's context.</summary>
public static class GameState
{
    /// <summary>The dialogue view shows a life.</summary>
    public static bool IsGaming { get => S.IsGaming; set => S.IsGaming = value; }

    /// <summary>The fate-wheel page is shown: attribute rows work on the profile.</summary>
    public static bool FateWheel { get => S.FateWheel; set => S.FateWheel = value; }

    /// <summary>Auto-advance is running.</summary>
    public static bool AutoRead { get => S.AutoRead; set => S.AutoRead = value; }

    /// <summary>The dialogue view may continue; false from the death of a life.</summary>
    public static bool DiaCanContinue { get => S.DiaCanContinue; set => S.DiaCanContinue = value; }

    /// <summary>The settings page is shown; life steps are ignored meanwhile.</summary>
    public static bool GameSetting { get => S.GameSetting; set => S.GameSetting = value; }

    /// <summary>A press held on the journal. A flag of the game's set that nothing sets or reads: kept for its name only.</summary>
    public static bool IsPress { get => S.IsPress; set => S.IsPress = value; }

    /// <summary>An advertisement page is shown.</summary>
    public static bool IsShowAd { get => S.IsShowAd; set => S.IsShowAd = value; }

    /// <summary>A cloud profile found but not downloaded. A flag of the unfinished cloud choice: nothing sets or reads it.</summary>
    public static bool HadCloudSaveButDownFail { get => S.HadCloudSaveButDownFail; set => S.HadCloudSaveButDownFail = value; }

    /// <summary>The content update of this run ended without a network failure.</summary>
    public static bool IsUpdateSuccess { get => S.IsUpdateSuccess; set => S.IsUpdateSuccess = value; }

    /// <summary>
    /// The download folder's set in use was found complete and checked this run (or was just
    /// switched in): the tables are read from it, whatever became of this run's update.
    /// </summary>
    public static bool ContentInHand { get => S.ContentInHand; set => S.ContentInHand = value; }

    /// <summary>Back to the start values (a host that restarts the game in-process).</summary>
    public static void Reset() => EngineContext.Current.Get<Holder>().Flags = new Flags();

    private static Flags S => EngineContext.State<Holder>().Flags;

    private sealed class Holder
    {
        public Flags Flags = new();
    }

    private sealed class Flags
    {
        public bool IsGaming, FateWheel, AutoRead, DiaCanContinue, GameSetting, IsPress, IsShowAd, HadCloudSaveButDownFail, IsUpdateSuccess, ContentInHand;
    }
}
