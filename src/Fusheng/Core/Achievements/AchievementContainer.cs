using System.Diagnostics.CodeAnalysis;
using System.Text.Json.Serialization;

namespace Fusheng.Core;

/// <summary>The achievement table ("Achievement_Data"): check type → id → achievement.</summary>
public sealed class AchievementContainer
{
    public Dictionary<int, Dictionary<int, Achievement>> Achievements { get; set; } = null!;

    /// <summary>True and the achievement when the type group exists and holds the id.</summary>
    public bool GetAchievement(int typeId, int achiId, [NotNullWhen(true)] out Achievement? achievement)
    {
        achievement = null;
        return Achievements != null
            && Achievements.TryGetValue(typeId, out var group)
            && group.TryGetValue(achiId, out achievement);
    }

    /// <summary>Adds an achievement to the group of its type, creating the group when missing.</summary>
    /// <exception cref="ArgumentException">The group already holds that id.</exception>
    public void AddAchievement(Achievement achievement)
    {
        Achievements ??= new Dictionary<int, Dictionary<int, Achievement>>();
        if (!Achievements.TryGetValue(achievement.Type, out var group))
        {
            group = new Dictionary<int, Achievement>();
            Achievements.Add(achievement.Type, group);
        }
        if (!group.TryAdd(achievement.Id, achievement))
            throw new ArgumentException($"achievement {achievement.Id} is already in type {achievement.Type}");
    }

    /// <summary>Number of achievements over all types.</summary>
    [JsonIgnore]
    public int Count
    {
        get
        {
            if (Achievements == null) return 0;
            var n = 0;
            foreach (var group in Achievements.Values) n += group?.Count ?? 0;
            return n;
        }
    }
}
