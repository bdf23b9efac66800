namespace Fusheng.Core;

/// <summary>The profile level table ("Level_Data"), keyed by level from 0.</summary>
public sealed class LevelData
{
    public Dictionary<int, LevelItem> Levels { get; set; } = null!;
}

public sealed class LevelItem
{
    public int Level { get; set; }

    /// <summary>Experience needed to leave this level.</summary>
    public int NextLevelExperienceValue { get; set; }

    /// <summary>Attribute points granted when the profile leaves this level.</summary>
    public int EffectAttributeValue { get; set; }
}
