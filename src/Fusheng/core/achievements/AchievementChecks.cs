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
    private readonly bool[] _synced = new bool[TypeSlots];
    private readonly int[] _lastCounter = new int[TypeSlots];

    // Attribute type: the open achievements in the open set's order, each with its entry and a
    // bit per listed attribute (bit i for _attributeIds[i]); the attribute values last checked.
    private Tracked[] _attributeOrder = [];
    private int[] _attributeIds = [];
    private int[] _lastAttributes = [];

    // Event type: the open achievements in order, which of them list each event, and the
    // positions of those listing an event met in this life (ascending, the order of unlocking).
    private Tracked[] _eventOrder = [];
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
        if (!Incremental || !ReferenceEquals(data, _profile) || data.AchievementsVersion != _profileVersion)
        {
            _profile = data;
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
                var value = AchievementManager.Measure(player, data, type);
                if (value == _lastCounter[type]) return true;
                // The value moved: every open achievement of the type takes it, exactly as the full check does.
                AchievementManager.CheckFully(player, type, Unlocked);
                _lastCounter[type] = value;
                return true;
        }
    }

    private bool RunAttributes(Player player, PlayerData data)
    {
        var values = player.GamingAttributesDict;
        ulong moved = 0;
        for (var i = 0; i < _attributeIds.Length; i++)
        {
            var v = values.GetValueOrDefault(_attributeIds[i]);
            if (v == _lastAttributes[i]) continue;
            _lastAttributes[i] = v;
            moved |= 1UL << i;
        }
        if (moved == 0) return true;
        foreach (var t in _attributeOrder)
            if ((t.Mask & moved) != 0 && !t.Entry.IsGetAward && !IsCurrent(data, t)) return false;
        foreach (var t in _attributeOrder)
        {
            if ((t.Mask & moved) == 0 || t.Entry.IsGetAward) continue;
            AchievementManager.CheckAttributes(player, data, t.Achievement, t.Entry, Unlocked);
        }
        return true;
    }

    // An entry put in the list's place by hand is not the one remembered: start over from a full check.
    private static bool IsCurrent(PlayerData data, in Tracked t) =>
        ReferenceEquals(data.GetAchievementProgress(t.Achievement.Type, t.Achievement.Id), t.Entry);

    private bool RunEvents(Player player, PlayerData data)
    {
        var met = player.FirstMeetings;
        if (player.LifeNumber != _life || met.Count < _metSeen)
        {
            _life = player.LifeNumber;
            _metSeen = 0;
            _active.Clear();
        }
        for (; _metSeen < met.Count; _metSeen++)
        {
            if (!_byEvent.TryGetValue(met[_metSeen], out var listing)) continue;
            foreach (var position in listing)
            {
                var at = _active.BinarySearch(position);
                if (at < 0) _active.Insert(~at, position);
            }
        }

        foreach (var position in _active)
            if (_eventOrder[position] is { Entry.IsGetAward: false } t && !IsCurrent(data, t)) return false;
        var kept = 0;
        for (var i = 0; i < _active.Count; i++)
        {
            var t = _eventOrder[_active[i]];
            if (t.Entry.IsGetAward) continue;
            if (AchievementManager.CheckEvents(player, data, t.Achievement, t.Entry, Unlocked)) continue;
            _active[kept++] = _active[i];
        }
        _active.RemoveRange(kept, _active.Count - kept);
        return true;
    }

    /// <summary>What the incremental run of a type needs, taken right after a full check of it.</summary>
    private void Remember(Player player, PlayerData data, int type)
    {
        switch (type)
        {
            case GameConst.AttributeAchievement:
            {
                _attributeOrder = Open(data, type);
                var ids = new List<int>();
                foreach (var t in _attributeOrder)
                    foreach (var id in t.Achievement.TypeLimit)
                        if (!ids.Contains(id)) ids.Add(id);
                if (ids.Count > 64)
                {
                    // More attributes than a mask can tell apart: keep checking this type in full.
                    _synced[type] = false;
                    return;
                }
                _attributeIds = [.. ids];
                _lastAttributes = new int[ids.Count];
                for (var i = 0; i < ids.Count; i++) _lastAttributes[i] = player.GamingAttributesDict.GetValueOrDefault(ids[i]);
                for (var k = 0; k < _attributeOrder.Length; k++)
                {
                    ulong mask = 0;
                    foreach (var id in _attributeOrder[k].Achievement.TypeLimit) mask |= 1UL << ids.IndexOf(id);
                    _attributeOrder[k].Mask = mask;
                }
                break;
            }
            case GameConst.EventAchievement:
                _eventOrder = Open(data, type);
                _byEvent.Clear();
                _active.Clear();
                for (var k = 0; k < _eventOrder.Length; k++)
                {
                    var listed = false;
                    foreach (var id in _eventOrder[k].Achievement.TypeLimit)
                    {
                        if (!_byEvent.TryGetValue(id, out var listing)) _byEvent.Add(id, listing = new List<int>());
                        if (!listing.Contains(k)) listing.Add(k);
                        listed |= player.HasMet(id);
                    }
                    if (listed) _active.Add(k);
                }
                _life = player.LifeNumber;
                _metSeen = player.FirstMeetings.Count;
                break;
            default:
                _lastCounter[type] = AchievementManager.Measure(player, data, type);
                break;
        }
        _synced[type] = true;
    }

    private static Tracked[] Open(PlayerData data, int type)
    {
        if (!data.AllAchievements.TryGetValue(type, out var open) || open == null) return [];
        var result = new List<Tracked>(open.Count);
        foreach (var a in open.Values)
        {
            var entry = data.GetAchievementProgress(a.Type, a.Id);
            if (entry is { IsGetAward: false }) result.Add(new Tracked(a, entry));
        }
        return [.. result];
    }

    private struct Tracked(Achievement achievement, AchievementProgress entry)
    {
        public readonly Achievement Achievement = achievement;
        public readonly AchievementProgress Entry = entry;
        public ulong Mask;
    }
}
