namespace Fusheng.Core;

/// <summary>
/// The achievement checks: measures what each check type counts, records the progress in the
/// profile and unlocks what has been reached.
/// </summary>
public static class AchievementManager
{
    // One run at a time per game (per context), on its main thread; both lists are reused so a
    // step allocates nothing.
    private static List<Achievement> newUnlockAchievements => EngineContext.State<Scratch>().Unlocked;
    private static List<Achievement> _snapshot => EngineContext.State<Scratch>().Snapshot;

    private sealed class Scratch
    {
        public readonly List<Achievement> Unlocked = new();
        public readonly List<Achievement> Snapshot = new();
    }

    /// <summary>
    /// Runs the checks of <paramref name="achiTypes"/> in the given order and returns the
    /// achievements they unlocked, in order of unlocking. The list is reused by the next run.
    /// </summary>
    public static List<Achievement> CheckIsReachAchievement(Player player, int[] achiTypes)
    {
        newUnlockAchievements.Clear();
        foreach (var type in achiTypes) CheckAchievement(player, type, newUnlockAchievements);
        return newUnlockAchievements;
    }

    private static void CheckAchievement(Player player, int achiType, List<Achievement> unlockAchis)
    {
        var data = player.Data;
        switch (achiType)
        {
            case GameConst.ADAchievement:
                CheckUnlockIsUp(data, achiType, data.WatchAdCount, unlockAchis);
                break;
            case GameConst.PlayThroughCountAchievement:
                CheckUnlockIsUp(data, achiType, data.ThroughCount, unlockAchis);
                break;
            case GameConst.SurvivalTimeAchievement:
                CheckUnlockIsUp(data, achiType, player.SurvivalTime, unlockAchis);
                break;
            case GameConst.LoginAchievement:
                CheckUnlockIsUp(data, achiType, data.LoginDayCount, unlockAchis);
                break;
            case GameConst.AttributeAchievement:
                CheckAttributes(player, data, unlockAchis);
                break;
            case GameConst.EventAchievement:
                CheckEvents(player, data, unlockAchis);
                break;
        }
    }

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
    private static void CheckAttributes(Player player, PlayerData data, List<Achievement> unLocks)
    {
        foreach (var (a, entry) in OpenAchievements(data, GameConst.AttributeAchievement))
        {
            var u = a.UnlockValue;
            foreach (var id in a.TypeLimit)
            {
                var b = player.GamingAttributesDict.GetValueOrDefault(id);
                if (b == u || (entry[id] < b && b < u)) entry[id] = b;
            }
            if (AllAtLeast(entry, u)) Unlock(data, a, entry, unLocks);
        }
    }

    /// <summary>Event type: every check during which a listed event is in this life's history counts one for it.</summary>
    private static void CheckEvents(Player player, PlayerData data, List<Achievement> unLocks)
    {
        foreach (var (a, entry) in OpenAchievements(data, GameConst.EventAchievement))
        {
            foreach (var id in a.TypeLimit)
            {
                if (player.HasMet(id)) entry[id] += 1;
                else _ = entry[id];
            }
            if (AllAtLeast(entry, a.UnlockValue)) Unlock(data, a, entry, unLocks);
        }
    }

    private static bool AllAtLeast(AchievementProgress entry, int threshold)
    {
        foreach (var value in entry.Progress.Values)
            if (value < threshold) return false;
        return true;
    }

    private static void Unlock(PlayerData data, Achievement a, AchievementProgress entry, List<Achievement> unLocks)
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
        _snapshot.Clear();
        if (data.AllAchievements != null && data.AllAchievements.TryGetValue(type, out var open) && open != null)
            foreach (var a in open.Values) _snapshot.Add(a);
        return new SnapshotWalk(data);
    }

    /// <summary>Walks <see cref="_snapshot"/>, skipping what is already unlocked; a struct so the walk allocates nothing.</summary>
    private readonly struct SnapshotWalk(PlayerData data)
    {
        public Enumerator GetEnumerator() => new(data);

        public struct Enumerator(PlayerData data)
        {
            private int _index = -1;

            public (Achievement, AchievementProgress) Current { get; private set; }

            public bool MoveNext()
            {
                while (++_index < _snapshot.Count)
                {
                    var a = _snapshot[_index];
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
