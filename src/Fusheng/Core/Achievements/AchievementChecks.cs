namespace Fusheng.Core;

/// <summary>
/// A player's achievement checks, run by what changed since the previous run: a counter type
/// only when its value has moved, the attribute achievements only for the attributes that have
/// moved, the event achievements only for those whose events this life has met. The results,
/// the progress written and the order of unlocking are those of checking every open achievement
/// (<see cref="AchievementManager.CheckFully"/>), which it falls back to whenever it cannot
/// vouch for what it remembers: a type's first run, another profile, or the profile's
/// achievements changed by anything but these checks (<see cref="PlayerData.AchievementsVersion"/>).
/// </summary>
/// <remarks>
/// Why skipping is exact: a full check with nothing changed writes the values it already wrote
/// and unlocks nothing (what could unlock did so the last time). A counter's progress is the
/// value itself; an attribute is recorded only when it stands at the threshold or rises below
/// it, which it did at the last check if it was going to; an event achievement only counts up
/// for events in this life's history, so the others stand still.
/// </remarks>
internal sealed class AchievementChecks
{
    private const int TypeSlots = 7;

    private PlayerData? _profile;
    private int _profileVersion;
    // The progress list the remembered entries stand in, and its length then.
    private List<AchievementProgress>? _progressList;
    private int _progressCount;
    // The open achievements of each counter type in the open set's order, with their entries.
    private readonly Tracked[][] _counterOrder = new Tracked[TypeSlots][];
    private readonly int[] _counterCount = new int[TypeSlots];
    private readonly bool[] _synced = new bool[TypeSlots];
    private readonly int[] _lastCounter = new int[TypeSlots];

    // Attribute type: the open achievements in the open set's order, each with its entry and a
    // bit per listed attribute (bit i for _attributeIds[i]); the attribute values last checked.
    private Tracked[] _attributeOrder = [];
    private int _attributeCount;
    private readonly List<int> _attributeIdList = new();
    private int[] _attributeIds = [];
    private int[] _lastAttributes = [];
    // Where each small attribute id stands in _attributeIds (−1: not tracked); larger ids are searched.
    private readonly int[] _positionById = new int[16];

    // Event type: the open achievements in order, which of them list each event, and the
    // positions of those listing an event met in this life (ascending, the order of unlocking).
    private Tracked[] _eventOrder = [];
    private int _eventCount;
    private readonly Dictionary<int, List<int>> _byEvent = new();
    private readonly List<int> _active = new();
    private int _life = -1;
    private int _metSeen;

    /// <summary>The achievements unlocked by the last run, in order; reused by the next.</summary>
    public List<Achievement> Unlocked { get; } = new();

    /// <summary>False: every run checks every open achievement (the reference the tests compare with).</summary>
    public bool Incremental { get; set; } = true;

    /// <summary>The next run of every type checks in full.</summary>
    public void Forget() => _profile = null;

    public List<Achievement> Run(Player player, int[] types)
    {
        Unlocked.Clear();
        var data = player.Data;
        if (!Incremental || !ReferenceEquals(data, _profile) || data.AchievementsVersion != _profileVersion
            || !ReferenceEquals(data.AchievementProgress, _progressList) || _progressList.Count != _progressCount)
        {
            _profile = data;
            _progressList = data.AchievementProgress;
            _progressCount = _progressList.Count;
            Array.Clear(_synced);
        }

        foreach (var type in types)
        {
            if (type is < 1 or >= TypeSlots) continue;
            if (!_synced[type] || !RunChanged(player, data, type))
            {
                AchievementManager.CheckFully(player, type, Unlocked);
                if (Incremental) Remember(player, data, type);
            }
        }
        _profileVersion = data.AchievementsVersion;
        _progressList = data.AchievementProgress;
        _progressCount = _progressList.Count;
        return Unlocked;
    }

    /// <summary>The incremental run of one type; false when it must fall back to the full check.</summary>
    private bool RunChanged(Player player, PlayerData data, int type)
    {
        switch (type)
        {
            case GameConst.AttributeAchievement:
                return RunAttributes(player, data);
            case GameConst.EventAchievement:
                return RunEvents(player, data);
            default:
                return RunCounter(player, data, type);
        }
    }

    /// <summary>A counter that moved: every open achievement of the type takes the value, exactly as the full check does.</summary>
    private bool RunCounter(Player player, PlayerData data, int type)
    {
        var value = AchievementManager.Measure(player, data, type);
        if (value == _lastCounter[type]) return true;
        var order = _counterOrder[type];
        var count = _counterCount[type];
        for (var k = 0; k < count; k++)
            if (!order[k].Entry.IsGetAward && !IsCurrent(order[k])) return false;
        _lastCounter[type] = value;
        for (var k = 0; k < count; k++)
        {
            ref readonly var t = ref order[k];
            var entry = t.Entry;
            if (entry.IsGetAward) continue;
            var u = t.Achievement.UnlockValue;
            if (value < u)
            {
                entry[0] = value;
            }
            else
            {
                entry[0] = u;
                AchievementManager.Unlock(data, t.Achievement, entry, Unlocked);
            }
        }
        return true;
    }

    private bool RunAttributes(Player player, PlayerData data)
    {
        var values = player.GamingAttributesDict;
        ulong moved = 0;
        for (var i = 0; i < _attributeIds.Length; i++)
        {
            var v = values.TryGetValue(_attributeIds[i], out var value) ? value : 0;
            if (v == _lastAttributes[i]) continue;
            _lastAttributes[i] = v;
            moved |= 1UL << i;
        }
        if (moved == 0) return true;
        for (var k = 0; k < _attributeCount; k++)
        {
            ref readonly var t = ref _attributeOrder[k];
            if ((t.Mask & moved) != 0 && !t.Entry.IsGetAward && !IsCurrent(t)) return false;
        }
        for (var k = 0; k < _attributeCount; k++)
        {
            ref readonly var t = ref _attributeOrder[k];
            if ((t.Mask & moved) == 0 || t.Entry.IsGetAward) continue;
            // The full check's rule, for the attributes that moved: one that stands where it stood
            // at this achievement's last check records nothing now (it recorded what it would
            // then), and the full check that started the tracking left an entry for each id.
            // The unlock test is only needed when a value was recorded, since with none recorded
            // it fails as it did the last time.
            var a = t.Achievement;
            var entry = t.Entry;
            var u = a.UnlockValue;
            var recorded = false;
            foreach (var id in a.TypeLimit)
            {
                var i = (uint)id < (uint)_positionById.Length ? _positionById[id] : Array.IndexOf(_attributeIds, id);
                if ((moved & (1UL << i)) == 0) continue;
                var b = _lastAttributes[i];
                ref var progress = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(entry.Progress, id, out _);
                if (b == u || (progress < b && b < u))
                {
                    progress = b;
                    recorded = true;
                }
            }
            if (recorded && AchievementManager.AllAtLeast(entry, u)) AchievementManager.Unlock(data, a, entry, Unlocked);
        }
        return true;
    }

    // An entry put in the list's place by hand is not the one remembered: start over from a full check.
    private bool IsCurrent(in Tracked t) =>
        (uint)t.Index < (uint)_progressList!.Count && ReferenceEquals(_progressList[t.Index], t.Entry);

    private bool RunEvents(Player player, PlayerData data)
    {
        var met = player.FirstMeetings;
        if (player.LifeNumber != _life || met.Count < _metSeen)
        {
            _life = player.LifeNumber;
            _metSeen = 0;
            _active.Clear();
            for (var k = 0; k < _eventCount; k++) _eventOrder[k].Mask = 0;
        }
        for (; _metSeen < met.Count; _metSeen++)
        {
            var id = met[_metSeen];
            if (!_byEvent.TryGetValue(id, out var listing)) continue;
            foreach (var position in listing)
            {
                var at = _active.BinarySearch(position);
                if (at < 0) _active.Insert(~at, position);
                MarkMet(ref _eventOrder[position], id);
            }
        }

        foreach (var position in _active)
            if (_eventOrder[position] is { Entry.IsGetAward: false } t && !IsCurrent(t)) return false;
        var kept = 0;
        for (var i = 0; i < _active.Count; i++)
        {
            ref readonly var t = ref _eventOrder[_active[i]];
            var entry = t.Entry;
            if (entry.IsGetAward) continue;
            // The full check's rule: one more for each listed event in the history. The unlock
            // test is only needed when a count has just reached the threshold; otherwise what kept
            // it shut the last time still does.
            var a = t.Achievement;
            var u = a.UnlockValue;
            var reached = false;
            var limits = a.TypeLimit;
            if (limits.Length <= 64)
            {
                // Only the ids met count up, and the mask knows them; an id not met has the entry
                // the full check that started the tracking gave it, and nothing more to do.
                for (var bits = t.Mask; bits != 0; bits &= bits - 1)
                {
                    ref var count = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(
                        entry.Progress, limits[System.Numerics.BitOperations.TrailingZeroCount(bits)], out _);
                    count += 1;
                    reached |= count == u;
                }
            }
            else
            {
                foreach (var id in limits)
                {
                    ref var count = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(entry.Progress, id, out _);
                    if (!player.HasMet(id)) continue;
                    count += 1;
                    reached |= count == u;
                }
            }
            if (reached && AchievementManager.AllAtLeast(entry, u))
            {
                AchievementManager.Unlock(data, a, entry, Unlocked);
                continue;
            }
            _active[kept++] = _active[i];
        }
        _active.RemoveRange(kept, _active.Count - kept);
        return true;
    }

    // Events beyond the 64 a mask holds still make the achievement active.
    private static bool HasMetAny(Player player, int[] ids)
    {
        for (var j = 64; j < ids.Length; j++)
            if (player.HasMet(ids[j])) return true;
        return false;
    }

    /// <summary>Marks in an event achievement's mask the places of <paramref name="id"/> among its events (the first 64).</summary>
    private static void MarkMet(ref Tracked t, int id)
    {
        var limits = t.Achievement.TypeLimit;
        for (var j = 0; j < limits.Length && j < 64; j++)
            if (limits[j] == id) t.Mask |= 1UL << j;
    }

    /// <summary>What the incremental run of a type needs, taken right after a full check of it; reuses its buffers.</summary>
    private void Remember(Player player, PlayerData data, int type)
    {
        switch (type)
        {
            case GameConst.AttributeAchievement:
            {
                _attributeCount = Open(data, type, ref _attributeOrder);
                var ids = _attributeIdList;
                ids.Clear();
                for (var k = 0; k < _attributeCount; k++)
                    foreach (var id in _attributeOrder[k].Achievement.TypeLimit)
                        if (!ids.Contains(id)) ids.Add(id);
                if (ids.Count > 64)
                {
                    // More attributes than a mask can tell apart: keep checking this type in full.
                    _synced[type] = false;
                    return;
                }
                if (_attributeIds.Length != ids.Count)
                {
                    _attributeIds = new int[ids.Count];
                    _lastAttributes = new int[ids.Count];
                }
                Array.Fill(_positionById, -1);
                for (var i = 0; i < ids.Count; i++)
                {
                    if ((uint)ids[i] < (uint)_positionById.Length) _positionById[ids[i]] = i;
                    _attributeIds[i] = ids[i];
                    _lastAttributes[i] = player.GamingAttributesDict.GetValueOrDefault(ids[i]);
                }
                for (var k = 0; k < _attributeCount; k++)
                {
                    ulong mask = 0;
                    foreach (var id in _attributeOrder[k].Achievement.TypeLimit) mask |= 1UL << ids.IndexOf(id);
                    _attributeOrder[k].Mask = mask;
                }
                break;
            }
            case GameConst.EventAchievement:
                _eventCount = Open(data, type, ref _eventOrder);
                foreach (var listing in _byEvent.Values) listing.Clear();
                _active.Clear();
                for (var k = 0; k < _eventCount; k++)
                {
                    ref var t = ref _eventOrder[k];
                    t.Mask = 0;
                    foreach (var id in t.Achievement.TypeLimit)
                    {
                        if (!_byEvent.TryGetValue(id, out var listing)) _byEvent.Add(id, listing = new List<int>());
                        if (listing.Count == 0 || listing[^1] != k) listing.Add(k);
                        if (player.HasMet(id)) MarkMet(ref t, id);
                    }
                    if (t.Mask != 0 || HasMetAny(player, t.Achievement.TypeLimit)) _active.Add(k);
                }
                _life = player.LifeNumber;
                _metSeen = player.FirstMeetings.Count;
                break;
            default:
                _lastCounter[type] = AchievementManager.Measure(player, data, type);
                _counterOrder[type] ??= [];
                _counterCount[type] = Open(data, type, ref _counterOrder[type]);
                break;
        }
        _synced[type] = true;
    }

    /// <summary>The open, unawarded achievements of a type in the open set's order, into <paramref name="into"/> (grown when short); returns how many.</summary>
    private static int Open(PlayerData data, int type, ref Tracked[] into)
    {
        if (!data.AllAchievements.TryGetValue(type, out var open) || open == null) return 0;
        if (into.Length < open.Count) into = new Tracked[open.Count];
        var count = 0;
        foreach (var a in open.Values)
        {
            var index = data.GetAchievementProgressIndex(a.Type, a.Id);
            if (index >= 0 && data.AchievementProgress[index] is { IsGetAward: false } entry) into[count++] = new Tracked(a, entry, index);
        }
        // What stood beyond the new count is no longer tracked; drop the references.
        Array.Clear(into, count, into.Length - count);
        return count;
    }

    private struct Tracked(Achievement achievement, AchievementProgress entry, int index)
    {
        public readonly Achievement Achievement = achievement;
        public readonly AchievementProgress Entry = entry;
        // Where the entry stands in the profile's progress list.
        public readonly int Index = index;
        // Attribute type: a bit per listed attribute (bit i for _attributeIds[i]); event type: a
        // bit per place in its TypeLimit whose event this life has met.
        public ulong Mask;
    }
}
