using System.Text.Json.Serialization;

namespace Fusheng.Core;

/// <summary>
/// The profile kept from life to life; written to the save file as a whole, with these member
/// names as its JSON keys.
/// </summary>
public sealed class PlayerData
{
    private int _availableAttributeCount;
    private List<AchievementProgress> _achievementProgress = new();
    private Dictionary<int, Dictionary<int, Achievement>> _allAchievements = new();

    // Where in the list the first progress entry of each (type, id) stood when last indexed. A
    // lookup reads the list itself at that place and checks what it finds, so an entry replaced or
    // edited in place is never answered with a stale copy; a mismatch or a miss indexes again.
    private Dictionary<long, int>? _progressIndex;
    private List<AchievementProgress>? _indexedList;
    private int _indexedCount;

    // Ids of the awarded achievements; made again when an entry's flag or the list has changed.
    private readonly HashSet<int> _awarded = new();
    private List<AchievementProgress>? _awardedList;
    private int _awardedCount = -1;
    private int _awardedChanges = -1;

    public int Level { get; set; }

    public int LoginDayCount { get; set; }

    /// <summary>Lives completed.</summary>
    public int ThroughCount { get; set; }

    /// <summary>Rewarded videos watched to the end.</summary>
    public int WatchAdCount { get; set; }

    /// <summary>Unix seconds of the last counted login day.</summary>
    public long LastLoginTimestamp { get; set; }

    public int ExperienceValue { get; set; }

    /// <summary>Points not yet spent on the starting attributes; never negative.</summary>
    public int AvailableAgnPtValue
    {
        get => _availableAttributeCount;
        set
        {
            _availableAttributeCount = value < 0 ? 0 : value;
            AttributeChange.MoreAttribute(value > 0);
        }
    }

    /// <summary>One entry per achievement, in order of creation.</summary>
    public List<AchievementProgress> AchievementProgress
    {
        get => _achievementProgress;
        set
        {
            _achievementProgress = value ?? new List<AchievementProgress>();
            AchievementsVersion++;
        }
    }

    /// <summary>The achievements still to be unlocked: check type → id → achievement.</summary>
    public Dictionary<int, Dictionary<int, Achievement>> AllAchievements
    {
        get => _allAchievements;
        set
        {
            _allAchievements = value ?? new Dictionary<int, Dictionary<int, Achievement>>();
            AchievementsVersion++;
        }
    }

    /// <summary>
    /// Moves whenever the open set or the list of progress entries is replaced or changed through
    /// this class; the incremental achievement checks start over from a full check when it has.
    /// Code that edits those collections directly calls <see cref="AchievementsChanged"/>.
    /// </summary>
    [JsonIgnore]
    public int AchievementsVersion { get; private set; }

    /// <summary>Tells the achievement checks that the open set or the progress was edited from outside.</summary>
    public void AchievementsChanged() => AchievementsVersion++;

    /// <summary>How many of the last ended lives' keys <see cref="EndedLives"/> keeps.</summary>
    public const int EndedLivesKept = 16;

    /// <summary>The longest life key kept (the game's are 32 characters).</summary>
    public const int LifeKeyMaxLength = 64;

    /// <summary>
    /// The archive keys of the last lives that ended (oldest first, at most
    /// <see cref="EndedLivesKept"/>), written by the same save that counts each life: a stored run
    /// of one of them is never offered again. Null in a profile from before it was kept (and then not written).
    /// </summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<string>? EndedLives { get; set; }

    /// <summary>Notes the life <paramref name="key"/> as ended; the next save keeps it.</summary>
    public void NoteLifeEnded(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        var ended = EndedLives ??= new List<string>(EndedLivesKept);
        if (ended.Contains(key)) return;
        if (ended.Count >= EndedLivesKept) ended.RemoveRange(0, ended.Count - EndedLivesKept + 1);
        ended.Add(key);
    }

    /// <summary>Whether this profile counted the life <paramref name="key"/> as ended (as far as <see cref="EndedLives"/> reaches back).</summary>
    public bool HasEnded(string key) => EndedLives is { } ended && ended.Contains(key);

    /// <summary>Starting attributes of every new life, keys 1–6. A stored profile without them is unreadable.</summary>
    public Dictionary<int, PlayerAttribute>? Attributes { get; set; }

    /// <summary>The tables this profile is used with (for the level cap); not saved.</summary>
    [JsonIgnore]
    public GameTables? Tables { get; set; }

    /// <summary>A new profile for <paramref name="tables"/>.</summary>
    public static PlayerData CreateNew(GameTables tables)
    {
        var data = new PlayerData();
        data.Init(tables);
        return data;
    }

    /// <summary>Fills a new profile: one login day, every achievement open, the table's starting attributes.</summary>
    /// <remarks>
    /// The starting attributes are the very records of the limits table, as the game has always
    /// done: until the profile is saved and read back, raising them shows in the table too.
    /// </remarks>
    public void Init(GameTables tables)
    {
        Tables = tables;
        LoginDayCount = 1;
        ThroughCount = 0;

        AllAchievements = new Dictionary<int, Dictionary<int, Achievement>>();
        AchievementProgress = new List<AchievementProgress>();
        foreach (var (type, group) in tables.Achievements.Achievements)
        {
            var copy = new Dictionary<int, Achievement>();
            foreach (var (id, achievement) in group)
            {
                copy.Add(id, achievement.Clone());
                AchievementProgress.Add(new AchievementProgress { TypeId = type, AchiId = id });
            }
            AllAchievements.Add(type, copy);
        }

        Attributes = new Dictionary<int, PlayerAttribute>();
        FillStartingAttributes(tables);
        _fresh = new FreshState(tables, AchievementProgress, AchievementProgress.Count, AllAchievements,
            [.. AllAchievements.Select(g => (g.Key, g.Value.Values.ToArray()))]);
    }

    private void FillStartingAttributes(GameTables tables)
    {
        var init = tables.GameInitValueAndLimit.InitAttributes;
        foreach (var id in GameConst.AttributeIds)
            Attributes!.Add(id, init.TryGetValue(id, out var attribute) && attribute != null ? attribute : new PlayerAttribute(id, 0));
    }

    /// <summary>
    /// Makes this profile new again for <paramref name="tables"/>, as a new profile made with
    /// <see cref="CreateNew"/> would be, reusing its own collections and achievement records
    /// where it can: a simulator plays millions of lives, each on a new profile.
    /// </summary>
    public void ResetToNew(GameTables tables)
    {
        EndedLives?.Clear();
        Level = 0;
        WatchAdCount = 0;
        LastLoginTimestamp = 0;
        ExperienceValue = 0;
        _availableAttributeCount = 0;
        var fresh = _fresh;
        if (fresh == null || !ReferenceEquals(fresh.Tables, tables) || !ReferenceEquals(fresh.Progress, _achievementProgress)
            || fresh.Progress.Count != fresh.ProgressCount || !ReferenceEquals(fresh.Open, _allAchievements)
            || _allAchievements.Count != fresh.Groups.Count || Attributes == null)
        {
            Init(tables);
            return;
        }

        Tables = tables;
        LoginDayCount = 1;
        ThroughCount = 0;
        foreach (var (type, records) in fresh.Groups)
        {
            if (!_allAchievements.TryGetValue(type, out var group) || group == null)
            {
                Init(tables);
                return;
            }
            group.Clear();
            foreach (var a in records) group.Add(a.Id, a);
        }
        foreach (var entry in _achievementProgress)
        {
            entry.IsGetAward = false;
            entry.Progress.Clear();
        }
        Attributes.Clear();
        FillStartingAttributes(tables);
        AchievementsChanged();
    }

    /// <summary>What <see cref="Init"/> made, so that <see cref="ResetToNew"/> can make it again in place.</summary>
    private sealed record FreshState(
        GameTables Tables, List<AchievementProgress> Progress, int ProgressCount,
        Dictionary<int, Dictionary<int, Achievement>> Open, List<(int Type, Achievement[] Records)> Groups);

    private FreshState? _fresh;

    /// <summary>The level, at most the highest level of the table.</summary>
    public int GetLevel() => Tables is { } tables && Level > tables.MaxLevel ? tables.MaxLevel : Level;

    /// <summary>The first progress entry of the achievement, or null.</summary>
    public AchievementProgress? GetAchievementProgress(int type, int id)
    {
        var list = _achievementProgress;
        var key = Key(type, id);
        var fresh = false;
        if (_progressIndex == null || !ReferenceEquals(_indexedList, list) || _indexedCount != list.Count)
        {
            IndexProgress(list);
            fresh = true;
        }

        if (FindIndexed(list, key, type, id) is { } found) return found;
        if (fresh) return null;
        IndexProgress(list);
        return FindIndexed(list, key, type, id);
    }

    /// <summary>Where in <see cref="AchievementProgress"/> the entry <see cref="GetAchievementProgress"/> gives stands; −1 when there is none.</summary>
    internal int GetAchievementProgressIndex(int type, int id)
    {
        var entry = GetAchievementProgress(type, id);
        return entry != null && _progressIndex!.TryGetValue(Key(type, id), out var at) && ReferenceEquals(_achievementProgress[at], entry) ? at : -1;
    }

    private AchievementProgress? FindIndexed(List<AchievementProgress> list, long key, int type, int id)
    {
        if (!_progressIndex!.TryGetValue(key, out var at) || at >= list.Count) return null;
        var entry = list[at];
        return entry != null && entry.TypeId == type && entry.AchiId == id ? entry : null;
    }

    private void IndexProgress(List<AchievementProgress> list)
    {
        _progressIndex ??= new Dictionary<long, int>();
        _progressIndex.Clear();
        for (var i = 0; i < list.Count; i++)
            if (list[i] is { } entry) _progressIndex.TryAdd(Key(entry.TypeId, entry.AchiId), i);
        _indexedList = list;
        _indexedCount = list.Count;
    }

    /// <summary>Whether an entry for achievement <paramref name="achiId"/> (of any type) is awarded: what opens the week pools' achievement gates.</summary>
    public bool HasAwarded(int achiId)
    {
        var list = _achievementProgress;
        var changes = Fusheng.Core.AchievementProgress.AwardChanges;
        if (!ReferenceEquals(_awardedList, list) || _awardedCount != list.Count || _awardedChanges != changes)
        {
            _awarded.Clear();
            foreach (var entry in list)
                if (entry is { IsGetAward: true }) _awarded.Add(entry.AchiId);
            _awardedList = list;
            _awardedCount = list.Count;
            _awardedChanges = changes;
        }
        return _awarded.Contains(achiId);
    }

    /// <summary>Appends a new, locked progress entry.</summary>
    public AchievementProgress AddAchievementProgress(int type, int id)
    {
        var entry = new AchievementProgress { TypeId = type, AchiId = id };
        _achievementProgress.Add(entry);
        AchievementsVersion++;
        return entry;
    }

    /// <summary>Removes an unlocked achievement from the open set.</summary>
    public void RemoveAwardAchievement(Achievement achievement)
    {
        if (_allAchievements.TryGetValue(achievement.Type, out var group) && group != null && group.Remove(achievement.Id))
            AchievementsVersion++;
    }

    private static long Key(int type, int id) => ((long)type << 32) | (uint)id;
}
