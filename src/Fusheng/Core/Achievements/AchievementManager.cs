namespace Fusheng.Core;

/// <summary>
/// The achievement checks: measures what each check type counts, records the progress in the
/// profile and unlocks what has been reached.
/// </summary>
public static class AchievementManager
{
    // The walk's copy of a type's open set; one per thread, reused so a check allocates nothing.
    [ThreadStatic] private static List<Achievement>? t_snapshot;

    /// <summary>
    /// Runs the checks of <paramref name="achiTypes"/> in the given order and returns the
    /// achievements they unlocked, in order of unlocking. The list is the player's and is reused
    /// by its next run. Only what changed since the player's previous run is looked at; the
    /// outcome is that of checking every open achievement.
    /// </summary>
    public static List<Achievement> CheckIsReachAchievement(Player player, int[] achiTypes) =>
        player.AchievementChecks.Run(player, achiTypes);

    /// <summary>Checks every open achievement of one type, appending what it unlocks; a type other than 1–6 does nothing.</summary>
    internal static void CheckFully(Player player, int achiType, List<Achievement> unlockAchis)
    {
        var data = player.Data;
        switch (achiType)
        {
            case GameConst.ADAchievement:
            case GameConst.PlayThroughCountAchievement:
            case GameConst.SurvivalTimeAchievement:
            case GameConst.LoginAchievement:
                CheckUnlockIsUp(data, achiType, Measure(player, data, achiType), unlockAchis);
                break;
            case GameConst.AttributeAchievement:
                foreach (var (a, entry) in OpenAchievements(data, achiType)) CheckAttributes(player, data, a, entry, unlockAchis);
                break;
            case GameConst.EventAchievement:
                foreach (var (a, entry) in OpenAchievements(data, achiType)) CheckEvents(player, data, a, entry, unlockAchis);
                break;
        }
    }

    /// <summary>The value a counter type measures.</summary>
    internal static int Measure(Player player, PlayerData data, int type) => type switch
    {
        GameConst.ADAchievement => data.WatchAdCount,
        GameConst.PlayThroughCountAchievement => data.ThroughCount,
        GameConst.SurvivalTimeAchievement => player.SurvivalTime,
        GameConst.LoginAchievement => data.LoginDayCount,
        _ => 0,
    };

    /// <summary>Counter types: the progress is the current value, capped at the threshold.</summary>
    private static void CheckUnlockIsUp(PlayerData data, int type, int checkValue, List<Achievement> unLocks)
    {
        foreach (var (a, entry) in OpenAchievements(data, type))
        {
            if (checkValue < a.UnlockValue)
            {
                entry[0] = checkValue;
            }
            else
            {
                entry[0] = a.UnlockValue;
                Unlock(data, a, entry, unLocks);
            }
        }
    }

    /// <summary>
    /// Attribute type: a value is recorded when it stands exactly at the threshold, or when it
    /// rises below it; the achievement unlocks once every listed attribute has reached it.
    /// </summary>
    internal static void CheckAttributes(Player player, PlayerData data, Achievement a, AchievementProgress entry, List<Achievement> unLocks)
    {
        var u = a.UnlockValue;
        foreach (var id in a.TypeLimit)
        {
            var b = player.GamingAttributesDict.GetValueOrDefault(id);
            if (b == u || (entry[id] < b && b < u)) entry[id] = b;
        }
        if (AllAtLeast(entry, u)) Unlock(data, a, entry, unLocks);
    }

    /// <summary>Event type: every check during which a listed event is in this life's history counts one for it. True when it unlocked.</summary>
    internal static bool CheckEvents(Player player, PlayerData data, Achievement a, AchievementProgress entry, List<Achievement> unLocks)
    {
        foreach (var id in a.TypeLimit)
        {
            if (player.HasMet(id)) entry[id] += 1;
            else _ = entry[id];
        }
        if (!AllAtLeast(entry, a.UnlockValue)) return false;
        Unlock(data, a, entry, unLocks);
        return true;
    }

    internal static bool AllAtLeast(AchievementProgress entry, int threshold)
    {
        foreach (var value in entry.Progress.Values)
            if (value < threshold) return false;
        return true;
    }

    internal static void Unlock(PlayerData data, Achievement a, AchievementProgress entry, List<Achievement> unLocks)
    {
        entry.IsGetAward = true;
        unLocks.Add(a);
        data.RemoveAwardAchievement(a);
    }

    /// <summary>
    /// The open achievements of one type with their progress entries, from a snapshot so that
    /// unlocking (which removes from the open set) does not disturb the walk.
    /// </summary>
    private static SnapshotWalk OpenAchievements(PlayerData data, int type)
    {
        var snapshot = t_snapshot ??= new List<Achievement>();
        snapshot.Clear();
        if (data.AllAchievements != null && data.AllAchievements.TryGetValue(type, out var open) && open != null)
            foreach (var a in open.Values) snapshot.Add(a);
        return new SnapshotWalk(data, snapshot);
    }

    /// <summary>Walks the snapshot, skipping what is already unlocked; a struct so the walk allocates nothing.</summary>
    private readonly struct SnapshotWalk(PlayerData data, List<Achievement> snapshot)
    {
        public Enumerator GetEnumerator() => new(data, snapshot);

        public struct Enumerator(PlayerData data, List<Achievement> snapshot)
        {
            private int _index = -1;

            public (Achievement, AchievementProgress) Current { get; private set; }

            public bool MoveNext()
            {
                while (++_index < snapshot.Count)
                {
                    var a = snapshot[_index];
                    // An open achievement without an entry (a hand-edited or very old profile)
                    // gets one now instead of stopping every later check.
                    var entry = data.GetAchievementProgress(a.Type, a.Id) ?? data.AddAchievementProgress(a.Type, a.Id);
                    if (entry.IsGetAward) continue;
                    Current = (a, entry);
                    return true;
                }
                return false;
            }
        }
    }
}
