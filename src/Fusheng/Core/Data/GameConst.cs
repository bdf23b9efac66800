namespace Fusheng.Core;

/// <summary>Asset names of the game data and the constants shared by the life run.</summary>
public static class GameConst
{
    public const string EventFileName = "Event_Data";
    public const string TalentFileName = "Talent_Data";
    public const string LevelFileName = "Level_Data";
    public const string AttributeFileName = "Attribute_Data";
    public const string ConstantsFileName = "Constants_Values";
    public const string AchievementFileName = "Achievement_Data";
    public const string AppSdkAdId = "App_ad_id";

    /// <summary>Read by nothing; the save store uses <c>ApplicationConst.SaveFileName</c>.</summary>
    public const string SaveFileName = "PlayerData";

    /// <summary>Name of the bundle that carries the six tables.</summary>
    public const string GameDataBundleName = "gamedata";

    public const int MaxTalentCount = 3;

    // Achievement check types: the outer keys of the achievement table.
    public const int ADAchievement = 1;
    public const int PlayThroughCountAchievement = 2;
    public const int SurvivalTimeAchievement = 3;
    public const int AttributeAchievement = 4;
    public const int LoginAchievement = 5;
    public const int EventAchievement = 6;

    /// <summary>Minimum interval between two life steps, in milliseconds.</summary>
    public const int NextInv = 100;

    /// <summary>Auto-advance interval, in seconds.</summary>
    public const float AutoReadNextInvert = 1.5f;

    /// <summary>The six attribute ids in ascending order.</summary>
    public static readonly int[] AttributeIds = [1, 2, 3, 4, 5, 6];

    /// <summary>The six achievement check types in ascending order.</summary>
    public static readonly int[] AchievementTypes = [1, 2, 3, 4, 5, 6];
}
