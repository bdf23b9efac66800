using System.Globalization;
using System.Text.Json;

namespace Fusheng.Core;

/// <summary>
/// Keeps the one profile: loads it from the save file (counting a new login day and catching up
/// with new achievements), creates a new one when there is none, and writes it back. The scene's
/// <see cref="UserPrefsManager"/> runs one for the game; tests and tools run their own.
/// </summary>
/// <remarks>
/// A save file that cannot be opened or decoded is never overwritten: it is moved aside under a
/// name that keeps it ("rundata.velmora.corrupt-20261223-112233") and a new profile starts. Every
/// write replaces the file atomically, so a crash during a save leaves the previous file intact.
/// </remarks>
public sealed class ProfileStore
{
    private readonly string? _password;
    private SaveFile? _file;

    public ProfileStore(GameTables tables, string filePath, string dataKey, string? password = null, PlayerEvent? hooks = null)
    {
        Tables = tables ?? throw new ArgumentNullException(nameof(tables));
        FilePath = Path.GetFullPath(filePath);
        DataKey = dataKey;
        _password = password;
        Hooks = hooks ?? PlayerEvent.Instance;
    }

    public GameTables Tables { get; }

    public PlayerEvent Hooks { get; }

    /// <summary>Full path of the save file.</summary>
    public string FilePath { get; }

    /// <summary>The key of the profile inside the save file.</summary>
    public string DataKey { get; }

    /// <summary>The profile in use; null until a load has run.</summary>
    public PlayerData? PlayerData { get; private set; }

    /// <summary>The profile read from the file by the last load, or null.</summary>
    public PlayerData? LocalData { get; private set; }

    public bool IsLoadLocalSuccess { get; private set; }

    /// <summary>Where the last unreadable save file was moved to, or null.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>Successful writes since this store was made.</summary>
    public int SaveCount { get; private set; }

    /// <summary>The start-up load: the stored profile brought up to date, or a new one saved at once.</summary>
    public void LoadLocalPlayerDataAndInit()
    {
        LoadUserPrefsFromLocal();
        if (LocalData != null)
        {
            PlayerData = LocalData;
            CheckAchievementIsUpdate();
        }
        else
        {
            CreateNewUserSave();
        }
    }

    /// <summary>Reads the file into <see cref="LocalData"/> and counts the login day.</summary>
    public void LoadUserPrefsFromLocal()
    {
        IsLoadLocalSuccess = false;
        LocalData = null;
        if (!File.Exists(FilePath))
        {
            Log.Info("local is null");
            IsLoadLocalSuccess = true;
            return;
        }

        Log.Info("start load playerdata from local");
        PlayerData? data;
        try
        {
            _file = new SaveFile(FilePath, _password);
            if (!_file.TryLoad(DataKey, out var text))
            {
                // A readable container without a profile holds nothing of ours to keep.
                Log.Info("local is null");
                IsLoadLocalSuccess = true;
                return;
            }
            data = JsonSerializer.Deserialize(text, GameDataJson.Default.PlayerData);
        }
        catch (Exception e) when (e is SaveFileCorruptException or JsonException or NotSupportedException)
        {
            Log.Error("save file cannot be read, starting a new profile: " + e.Message);
            KeepDamagedFile();
            IsLoadLocalSuccess = true;
            return;
        }

        if (data?.Attributes == null)
        {
            IsLoadLocalSuccess = true;
            Log.Info("load data from local fail");
            KeepDamagedFile();
            return;
        }

        Repair(data);
        var now = TimeTool.GetTimeStamp(true);
        if (now - data.LastLoginTimestamp > 86400)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "time interval : {0},local LastLoginTimestamp : {1}", now - data.LastLoginTimestamp, data.LastLoginTimestamp));
            data.LastLoginTimestamp = now;
            data.LoginDayCount += 1;
            Log.Info("load data from local success");
        }
        LocalData = data;
        IsLoadLocalSuccess = true;
    }

    /// <summary>
    /// Adds progress entries (and open achievements) for achievements the table gained since the
    /// profile was saved. False when the profile already has at least as many entries as the table
    /// has achievements.
    /// </summary>
    public bool CheckAchievementIsUpdate()
    {
        var data = PlayerData ?? throw new InvalidOperationException("no profile loaded");
        var table = Tables.Achievements.Achievements;
        if (table == null || data.AchievementProgress.Count >= Tables.Achievements.Count) return false;

        var ids = new HashSet<int>();
        foreach (var entry in data.AchievementProgress) ids.Add(entry.AchiId);
        foreach (var group in table.Values)
        {
            foreach (var a in group.Values)
            {
                if (ids.Contains(a.Id)) continue;
                data.AddAchievementProgress(a.Type, a.Id);
                if (!data.AllAchievements.TryGetValue(a.Type, out var open))
                {
                    open = new Dictionary<int, Achievement>();
                    data.AllAchievements.Add(a.Type, open);
                }
                open.TryAdd(a.Id, a);
            }
        }
        data.AchievementsChanged();
        return true;
    }

    public void CreateNewUserSave()
    {
        Log.Info("create new player");
        PlayerData = PlayerData.CreateNew(Tables);
        PlayerData.LastLoginTimestamp = TimeTool.GetTimeStamp(true);
        SavePlayerData(false);
    }

    /// <summary>Writes the profile; false (and an error in the log) when the write failed. Cloud saves do not exist.</summary>
    public bool SavePlayerData(bool updateToCloud = false)
    {
        _ = updateToCloud;
        var data = PlayerData;
        if (data == null) return false;
        try
        {
            var text = JsonSerializer.Serialize(data, GameDataJson.Default.PlayerData);
            OpenForWriting().Save(DataKey, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SaveFileCorruptException or NotSupportedException)
        {
            Log.Error($"save user prefs failed ({FilePath}): {e.Message}");
            return false;
        }
        SaveCount++;
        Log.Info("save user prefs set");
        return true;
    }

    /// <summary>Adds a life's experience and saves.</summary>
    public void UpdateExp(int exp)
    {
        Profile.ExperienceValue += exp;
        SavePlayerData(false);
    }

    /// <summary>
    /// One fate-wheel step (+1 or −1) on a starting attribute; refused when it would take the
    /// attribute below 0 or above its limit, or the points below 0. Returns the attribute's value.
    /// </summary>
    public int ChangeInitAttribute(int typeId, int value)
    {
        var data = Profile;
        if (data.Attributes == null || !data.Attributes.TryGetValue(typeId, out var attribute)) return 0;
        var count = data.AvailableAgnPtValue;
        var old = attribute.Value;
        var max = Tables.GameInitValueAndLimit.InitAttributesMax.TryGetValue(typeId, out var cap) ? cap.Value : int.MinValue;
        if (count - value >= 0 && old + value >= 0 && old + value <= max)
        {
            data.AvailableAgnPtValue = count - value;
            attribute.Value += value;
            Hooks.RemainingAttributeCountChange(data.AvailableAgnPtValue);
            if (data.AvailableAgnPtValue == 0) AttributeChange.MoreAttribute(false);
        }
        return attribute.Value;
    }

    /// <summary>Refunds every starting attribute into the profile's points.</summary>
    public void ResetAttribute()
    {
        var data = Profile;
        if (data.Attributes != null)
        {
            foreach (var attribute in data.Attributes.Values)
            {
                data.AvailableAgnPtValue += attribute.Value;
                attribute.Value = 0;
            }
        }
        Hooks.RemainingAttributeCountChange(data.AvailableAgnPtValue);
    }

    /// <summary>Credits an unlocked achievement's points and saves.</summary>
    public void PlayerAddAgnPtValue(Achievement achievement)
    {
        Profile.AvailableAgnPtValue += achievement.EffectValue;
        SavePlayerData(false);
    }

    private PlayerData Profile => PlayerData ?? throw new InvalidOperationException("no profile loaded");

    private SaveFile OpenForWriting()
    {
        if (_file != null) return _file;
        try
        {
            _file = new SaveFile(FilePath, _password);
        }
        catch (SaveFileCorruptException e)
        {
            // Damaged since it was last read (or never readable): keep it, write a fresh one.
            Log.Error("save file cannot be read before saving: " + e.Message);
            KeepDamagedFile();
            _file = new SaveFile(FilePath, _password);
        }
        return _file;
    }

    /// <summary>Moves the unreadable file out of the way under a name that keeps it.</summary>
    private void KeepDamagedFile()
    {
        _file = null;
        try
        {
            var target = AtomicFile.MoveAside(FilePath, "corrupt", TimeTool.Source.GetUtcNow());
            MovedAsidePath = target;
            Log.Error("unreadable save file kept as " + target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"unreadable save file {FilePath} could not be moved aside: {e.Message}");
        }
    }

    /// <summary>Fills what a hand-edited or older profile may lack, so later steps can rely on it.</summary>
    private void Repair(PlayerData data)
    {
        data.Tables = Tables;
        data.AchievementProgress.RemoveAll(p => p == null);
        foreach (var (type, group) in data.AllAchievements.ToList())
        {
            if (group == null) data.AllAchievements[type] = new Dictionary<int, Achievement>();
            else foreach (var (id, a) in group.ToList()) if (a == null) group.Remove(id);
        }
        foreach (var type in GameConst.AchievementTypes)
            data.AllAchievements.TryAdd(type, new Dictionary<int, Achievement>());
        data.AchievementsChanged();
        var attributes = data.Attributes!;
        foreach (var id in GameConst.AttributeIds)
            if (!attributes.TryGetValue(id, out var attribute) || attribute == null)
                attributes[id] = new PlayerAttribute(id, 0);
    }
}
