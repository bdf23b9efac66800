using System.Globalization;
using System.Text.Json;

namespace Fusheng.Core;

/// <summary>
/// Keeps the one profile: loads it from the save file (counting a new login day and catching up
/// with new achievements), creates a new one when there is none, and writes it back. The scene's
/// <see cref="UserPrefsManager"/> runs one for the game; tests and tools run their own.
/// </summary>
/// <remarks>
/// A save file that was read and does not decode as a profile is never overwritten: it is moved
/// aside under a name that keeps it ("rundata.velmora.corrupt-20261223-112233") and a new profile
/// starts. A file that could not be read at all (no permission, locked, a disk error) or does not
/// open with the password setting is left where it is, untouched: the run plays on a new profile
/// that is never saved, and <see cref="LeftAlone"/> says why. Values out of their range are brought
/// into it as the profile is read. Every write replaces the file atomically, so a crash during a
/// save leaves the previous file intact.
/// </remarks>
public sealed class ProfileStore
{
    private readonly string? _password;
    private SaveFile? _file;
    private System.Buffers.ArrayBufferWriter<byte>? _text;
    private Utf8JsonWriter? _textWriter;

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

    /// <summary>
    /// Why the save file was left alone by the last load (it could not be read, or not opened with
    /// the password setting); null when it was read, or there was none. While set, nothing is saved.
    /// </summary>
    public SaveFileCorruptException? LeftAlone { get; private set; }

    /// <summary>What the last load had to bring into range, one line each; empty when nothing.</summary>
    public IReadOnlyList<string> Repairs { get; private set; } = [];

    /// <summary>After each attempt to write the file (not a refused one, while <see cref="LeftAlone"/>): whether it was written.</summary>
    public event Action<bool>? Written;

    /// <summary>The last attempt to write the file failed (and was logged).</summary>
    public bool LastSaveFailed { get; private set; }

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
        else if (LeftAlone != null)
        {
            // Play on, but write nothing over a file that may still hold the player's progress.
            PlayerData = PlayerData.CreateNew(Tables);
            PlayerData.LastLoginTimestamp = TimeTool.GetTimeStamp(true);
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
        LeftAlone = null;
        Repairs = [];
        var nameKind = FileKinds.Of(FilePath);
        if (nameKind == FileKind.Missing)
        {
            Log.Debug("local is null");
            IsLoadLocalSuccess = true;
            return;
        }

        if (nameKind is not (FileKind.Regular or FileKind.Unknown))
        {
            // Every write refuses to go through a link or to replace what is not a plain file, so
            // this run could keep nothing: say so at once rather than fail each save in the log.
            LeftAlone = new SaveFileCorruptException(FilePath,
                $"it is {FileKinds.Describe(nameKind)}, not a save file of its own; the game neither writes through it nor replaces it",
                problem: SaveFileProblem.Unreadable);
            Log.Error($"save file left as it is, and nothing will be saved this run: {LeftAlone.Message}");
            if (nameKind == FileKind.SymbolicLink && FileKinds.IsReadableFile(FilePath)) ReadBehindLink();
            IsLoadLocalSuccess = true;
            return;
        }

        Log.Debug("start load playerdata from local");
        PlayerData? data;
        try
        {
            _file = new SaveFile(FilePath, _password);
            if (!_file.TryLoad(DataKey, out var text))
            {
                Log.Debug("local is null");
                // A container without a profile may still be someone's (another key, a hand
                // edit): a copy of it is kept aside as it stands, and its other entries stay in the
                // container the new profile is saved into.
                if (new FileInfo(FilePath).Length > 0)
                {
                    Log.Error($"save file holds no \"{DataKey}\" entry ({_file.Keys.Count} other entries); keeping a copy and starting a new profile");
                    KeepCopy();
                }
                IsLoadLocalSuccess = true;
                return;
            }
            data = JsonSerializer.Deserialize(text, GameDataJson.Default.PlayerData);
        }
        catch (SaveFileCorruptException e) when (e.Problem != SaveFileProblem.Damaged)
        {
            _file = null;
            LeftAlone = e;
            Log.Error($"save file left as it is, and nothing will be saved this run: {e.Message}");
            return;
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

        LocalData = Prepared(data);
        IsLoadLocalSuccess = true;
    }

    /// <summary>
    /// The profile behind a link at the save's name, shown for this run but never saved back:
    /// whatever fails here leaves everything as it is and the run starts a new profile.
    /// </summary>
    private void ReadBehindLink()
    {
        try
        {
            if (new SaveFile(FilePath, _password).TryLoad(DataKey, out var text)
                && JsonSerializer.Deserialize(text, GameDataJson.Default.PlayerData) is { Attributes: not null } data)
            {
                LocalData = Prepared(data);
            }
        }
        catch (Exception e) when (e is SaveFileCorruptException or JsonException or NotSupportedException)
        {
            Log.Error($"the save behind the link {FilePath} cannot be read either ({e.Message}); a new profile is played");
        }
    }

    /// <summary>A profile read from the file, brought into range and with its login day counted.</summary>
    private PlayerData Prepared(PlayerData data)
    {
        Repair(data);
        var now = TimeTool.GetTimeStamp(true);
        if (now - data.LastLoginTimestamp > 86400)
        {
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "time interval : {0},local LastLoginTimestamp : {1}", now - data.LastLoginTimestamp, data.LastLoginTimestamp));
            data.LastLoginTimestamp = now;
            data.LoginDayCount = Saturating.Add(data.LoginDayCount, 1);
            Log.Debug("load data from local success");
        }
        return data;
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
        Log.Debug("create new player");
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
        if (LeftAlone != null)
        {
            Log.Warning($"not saved: {FilePath} could not be read at start and is kept as it is");
            return false;
        }
        try
        {
            // As UTF-8 into a buffer kept from save to save: the profile is some 20 KB, saved at
            // every achievement a life unlocks.
            var text = _text ??= new System.Buffers.ArrayBufferWriter<byte>(16 * 1024);
            text.ResetWrittenCount();
            var json = _textWriter ??= new Utf8JsonWriter(text, new JsonWriterOptions { MaxDepth = GameDataJson.Default.Options.MaxDepth });
            json.Reset(text);
            JsonSerializer.Serialize(json, data, GameDataJson.Default.PlayerData);
            json.Flush();
            OpenForWriting().Save(DataKey, text.WrittenSpan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SaveFileCorruptException or NotSupportedException)
        {
            Log.Error($"save user prefs failed ({FilePath}): {e.Message}");
            LastSaveFailed = true;
            Written?.Invoke(false);
            return false;
        }
        LastSaveFailed = false;
        SaveCount++;
        Log.Info("save user prefs set");
        Written?.Invoke(true);
        return true;
    }

    /// <summary>Adds a life's experience and saves.</summary>
    public void UpdateExp(int exp)
    {
        Profile.ExperienceValue = Saturating.Add(Profile.ExperienceValue, exp);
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
                data.AvailableAgnPtValue = Saturating.Add(data.AvailableAgnPtValue, attribute.Value);
                attribute.Value = 0;
            }
        }
        Hooks.RemainingAttributeCountChange(data.AvailableAgnPtValue);
    }

    /// <summary>Credits an unlocked achievement's points and saves.</summary>
    public void PlayerAddAgnPtValue(Achievement achievement)
    {
        Profile.AvailableAgnPtValue = Saturating.Add(Profile.AvailableAgnPtValue, achievement.EffectValue);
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
        catch (SaveFileCorruptException e) when (e.Problem == SaveFileProblem.Damaged)
        {
            // Damaged since it was last read (or never readable): keep it, write a fresh one.
            Log.Error("save file cannot be read before saving: " + e.Message);
            KeepDamagedFile();
            _file = new SaveFile(FilePath, _password);
        }
        return _file;
    }

    /// <summary>Copies the file as it stands to a name that keeps it; the container read stays in use.</summary>
    private void KeepCopy()
    {
        try
        {
            var stamp = TimeTool.Source.GetUtcNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var target = $"{FilePath}.kept-{stamp}";
            for (var n = 2; File.Exists(target); n++) target = $"{FilePath}.kept-{stamp}-{n}";
            File.Copy(FilePath, target);
            MovedAsidePath = target;
            Log.Error("save file without a profile kept as " + target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing is lost even so: the container's entries are written back with the new profile.
            Log.Error($"save file {FilePath} could not be copied aside: {e.Message}");
        }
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

    /// <summary>
    /// Fills what a hand-edited or older profile may lack and brings every value into its range, so
    /// later steps can rely on it. The definitions of the achievements come from the tables; what the
    /// player has done (levels, points, progress, awards) is kept. Each change is logged.
    /// </summary>
    private void Repair(PlayerData data)
    {
        var changes = new List<string>();
        data.Tables = Tables;

        void Clamp(string what, int value, int min, int max, Action<int> set)
        {
            var kept = Math.Clamp(value, min, max);
            if (kept == value) return;
            changes.Add($"{what} {value} -> {kept}");
            set(kept);
        }

        Clamp("level", data.Level, 0, Tables.MaxLevel, v => data.Level = v);
        Clamp("experience", data.ExperienceValue, 0, int.MaxValue, v => data.ExperienceValue = v);
        Clamp("unspent points", data.AvailableAgnPtValue, 0, EarnablePoints(), v => data.AvailableAgnPtValue = v);
        Clamp("lives completed", data.ThroughCount, 0, int.MaxValue, v => data.ThroughCount = v);
        Clamp("login days", data.LoginDayCount, 0, int.MaxValue, v => data.LoginDayCount = v);
        Clamp("ads watched", data.WatchAdCount, 0, int.MaxValue, v => data.WatchAdCount = v);
        if (data.LastLoginTimestamp < 0)
        {
            changes.Add($"last login {data.LastLoginTimestamp} -> 0");
            data.LastLoginTimestamp = 0;
        }

        // The ended lives' keys: only plain keys, the newest kept.
        if (data.EndedLives is { } ended)
        {
            var before = ended.Count;
            ended.RemoveAll(static k => string.IsNullOrEmpty(k) || k.Length > PlayerData.LifeKeyMaxLength);
            if (ended.Count > PlayerData.EndedLivesKept) ended.RemoveRange(0, ended.Count - PlayerData.EndedLivesKept);
            if (ended.Count != before) changes.Add($"ended lives {before} -> {ended.Count}");
        }

        // Starting attributes: the six ids, each within 0 … its cap.
        var attributes = data.Attributes!;
        foreach (var id in attributes.Keys.ToList())
        {
            if (!GameConst.AttributeIds.Contains(id))
            {
                changes.Add($"starting attribute id {id} removed");
                attributes.Remove(id);
            }
        }
        var caps = Tables.GameInitValueAndLimit.InitAttributesMax;
        foreach (var id in GameConst.AttributeIds)
        {
            if (!attributes.TryGetValue(id, out var attribute) || attribute == null)
            {
                attributes[id] = new PlayerAttribute(id, 0);
                continue;
            }
            if (attribute.Id != id)
            {
                changes.Add($"starting attribute {id} had id {attribute.Id}");
                attribute.Id = id;
            }
            var cap = caps != null && caps.TryGetValue(id, out var max) && max != null ? max.Value : int.MaxValue;
            Clamp($"starting attribute {id}", attribute.Value, 0, Math.Max(0, cap), v => attribute.Value = v);
        }

        // Progress: counters not negative, each entry under its achievement's type in the tables.
        // Entries of achievements the tables no longer have are kept: the progress is the player's.
        var definitions = new Dictionary<int, Achievement>();
        foreach (var group in Tables.Achievements.Achievements.Values)
            foreach (var a in group.Values) definitions.TryAdd(a.Id, a);
        data.AchievementProgress.RemoveAll(p => p == null);
        var awarded = new HashSet<int>();
        foreach (var entry in data.AchievementProgress)
        {
            if (definitions.TryGetValue(entry.AchiId, out var known) && entry.TypeId != known.Type)
            {
                changes.Add($"progress of achievement {entry.AchiId} had type {entry.TypeId}");
                entry.TypeId = known.Type;
            }
            foreach (var (key, value) in entry.Progress.ToList())
                if (value < 0)
                {
                    changes.Add($"progress of achievement {entry.AchiId} [{key}] {value} -> 0");
                    entry.Progress[key] = 0;
                }
            if (entry.IsGetAward) awarded.Add(entry.AchiId);
        }

        // The open set: the tables' own records, never what the save says a reward or a goal is.
        var open = new Dictionary<int, Dictionary<int, Achievement>>();
        foreach (var type in GameConst.AchievementTypes) open[type] = new Dictionary<int, Achievement>();
        foreach (var (storedType, group) in data.AllAchievements)
        {
            if (group == null) continue;
            foreach (var (id, stored) in group)
            {
                if (stored == null) continue;
                if (!definitions.TryGetValue(id, out var definition))
                {
                    changes.Add($"open achievement {id} is not in the tables; removed");
                    continue;
                }
                if (awarded.Contains(id))
                {
                    changes.Add($"open achievement {id} is already awarded; removed");
                    continue;
                }
                if (stored.EffectValue != definition.EffectValue || stored.UnlockValue != definition.UnlockValue
                    || stored.Type != definition.Type || storedType != definition.Type || !stored.TypeLimit.AsSpan().SequenceEqual(definition.TypeLimit))
                    changes.Add($"open achievement {id} taken from the tables");
                if (!open.TryGetValue(definition.Type, out var into)) open[definition.Type] = into = new Dictionary<int, Achievement>();
                into[id] = definition.Clone();
            }
        }
        data.AllAchievements = open;
        data.AchievementsChanged();

        Repairs = changes;
        if (changes.Count > 0)
            Log.Warning($"save file {FilePath}: values brought into range: {string.Join("; ", changes)}");
    }

    /// <summary>The most points a profile can hold: all levels, all achievements, and every starting attribute refunded at its cap.</summary>
    private int EarnablePoints()
    {
        var sum = 0;
        if (Tables.GameInitValueAndLimit.InitAttributesMax is { } caps)
            foreach (var cap in caps.Values)
                if (cap != null) sum = Saturating.Add(sum, Math.Max(0, cap.Value));
        foreach (var level in Tables.LevelData.Levels.Values)
            if (level != null) sum = Saturating.Add(sum, Math.Max(0, level.EffectAttributeValue));
        foreach (var group in Tables.Achievements.Achievements.Values)
            foreach (var a in group.Values) sum = Saturating.Add(sum, Math.Max(0, a.EffectValue));
        return sum;
    }
}
