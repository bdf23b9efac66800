namespace Fusheng.Core;

/// <summary>
/// The six tables with their derived lookups and the event index, as the game reads them.
/// The game's loader fills one through the bundle in the scene; tools and tests load their own
/// synchronously from a folder of JSON files or from a bundle file.
/// </summary>
public sealed class GameTables
{
    /// <summary>The six asset names in load order.</summary>
    public static readonly string[] AssetNames =
    [
        GameConst.EventFileName, GameConst.TalentFileName, GameConst.LevelFileName,
        GameConst.AttributeFileName, GameConst.ConstantsFileName, GameConst.AchievementFileName,
    ];

    public EffectEventList EventList { get; private set; } = new();

    public TalentList TalentList { get; private set; } = new();

    /// <summary>Talents by rarity tier, each list in table order; a tier without talents has no key.</summary>
    public Dictionary<int, List<Talent>> LevelTalents { get; } = new();

    public LevelData LevelData { get; private set; } = new();

    public AttributeList AttributeList { get; private set; } = new();

    public GameInitValueAndLimit GameInitValueAndLimit { get; private set; } = new();

    public AchievementContainer Achievements { get; private set; } = new();

    /// <summary>The largest <see cref="LevelItem.Level"/> of the level table.</summary>
    public int MaxLevel { get; private set; }

    /// <summary>The week pools built from <see cref="EventList"/>; each set of tables has an index of its own.</summary>
    public EventContainer EventIndex { get; } = new();

    /// <summary>
    /// Loads the six tables from <paramref name="folder"/>, one file per asset named
    /// "Event_Data.json" (or "Event_Data"), and builds the index.
    /// </summary>
    /// <exception cref="GameDataException">A file is missing, unreadable, not valid JSON or lacks its table.</exception>
    public static GameTables LoadFromFolder(string folder)
    {
        if (!Directory.Exists(folder)) throw new GameDataException(folder, "the folder does not exist");
        return FromTexts(name =>
        {
            var path = Path.Combine(folder, name + ".json");
            if (!File.Exists(path)) path = Path.Combine(folder, name);
            if (!File.Exists(path)) throw new GameDataException(name, $"no file {name}.json in {folder}");
            try
            {
                return File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new GameDataException(name, $"cannot read {path}: {e.Message}", e);
            }
        });
    }

    /// <summary>Loads the six tables from a bundle file (the packed "gamedata") and builds the index.</summary>
    /// <exception cref="GameDataException">The bundle cannot be opened, an asset is missing or a table is not valid.</exception>
    public static GameTables FromBundle(string bundlePath)
    {
        ContentBundle bundle;
        try
        {
            bundle = ContentBundle.Open(bundlePath);
        }
        catch (ContentBundleException e)
        {
            throw new GameDataException(bundlePath, e.Message, e);
        }
        try
        {
            return FromTexts(name =>
            {
                try
                {
                    return bundle.LoadText(name);
                }
                catch (ContentBundleException e)
                {
                    throw new GameDataException(name, e.Message, e);
                }
            });
        }
        finally
        {
            bundle.Unload();
        }
    }

    /// <summary>Loads the six tables from texts by asset name and builds the index.</summary>
    public static GameTables FromTexts(Func<string, string> textOf)
    {
        var tables = new GameTables();
        foreach (var name in AssetNames)
        {
            tables.SetAsset(name, textOf(name));
            if (name == GameConst.EventFileName) tables.IndexEvents();
        }
        tables.GroupTalents();
        return tables;
    }

    /// <summary>Parses the text of the asset <paramref name="name"/> (one of <see cref="AssetNames"/>) into its table.</summary>
    /// <exception cref="GameDataException">The text is not valid JSON or lacks its table.</exception>
    public void SetAsset(string name, string text)
    {
        switch (name)
        {
            case GameConst.EventFileName: SetEvents(text); break;
            case GameConst.TalentFileName: SetTalents(text); break;
            case GameConst.LevelFileName: SetLevels(text); break;
            case GameConst.AttributeFileName: SetAttributes(text); break;
            case GameConst.ConstantsFileName: SetConstants(text); break;
            case GameConst.AchievementFileName: SetAchievements(text); break;
            default: throw new ArgumentException($"{name} is not a table of the game data", nameof(name));
        }
    }

    public void SetEvents(string text)
    {
        var list = GameDataJson.Parse(GameConst.EventFileName, text, GameDataJson.Default.EffectEventList);
        if (list.GameEvents == null) throw Missing(GameConst.EventFileName, "GameEvents");
        foreach (var (id, e) in list.GameEvents)
            if (e == null) throw new GameDataException(GameConst.EventFileName, $"event {id} is null");
        EventList = list;
    }

    public void SetTalents(string text)
    {
        var list = GameDataJson.Parse(GameConst.TalentFileName, text, GameDataJson.Default.TalentList);
        if (list.Talents == null) throw Missing(GameConst.TalentFileName, "Talents");
        for (var i = 0; i < list.Talents.Count; i++)
            if (list.Talents[i] == null) throw new GameDataException(GameConst.TalentFileName, $"talent #{i} is null");
        TalentList = list;
    }

    public void SetLevels(string text)
    {
        var data = GameDataJson.Parse(GameConst.LevelFileName, text, GameDataJson.Default.LevelData);
        if (data.Levels == null) throw Missing(GameConst.LevelFileName, "Levels");
        var max = 0;
        var first = true;
        foreach (var (key, item) in data.Levels)
        {
            if (item == null) throw new GameDataException(GameConst.LevelFileName, $"level {key} is null");
            if (first || item.Level > max) max = item.Level;
            first = false;
        }
        LevelData = data;
        MaxLevel = max;
    }

    public void SetAttributes(string text)
    {
        var list = GameDataJson.Parse(GameConst.AttributeFileName, text, GameDataJson.Default.AttributeList);
        if (list.Attributes == null) throw Missing(GameConst.AttributeFileName, "Attributes");
        AttributeList = list;
    }

    public void SetConstants(string text)
    {
        var values = GameDataJson.Parse(GameConst.ConstantsFileName, text, GameDataJson.Default.GameInitValueAndLimit);
        // The life run caps every change by these maps; a missing one is as good as a broken table.
        if (values.InitAttributes == null) throw Missing(GameConst.ConstantsFileName, "InitAttributes");
        if (values.InitAttributesMax == null) throw Missing(GameConst.ConstantsFileName, "InitAttributesMax");
        if (values.PlayingAttributesCanMax == null) throw Missing(GameConst.ConstantsFileName, "PlayingAttributesCanMax");
        GameInitValueAndLimit = values;
    }

    public void SetAchievements(string text)
    {
        var container = GameDataJson.Parse(GameConst.AchievementFileName, text, GameDataJson.Default.AchievementContainer);
        if (container.Achievements == null) throw Missing(GameConst.AchievementFileName, "Achievements");
        foreach (var (type, group) in container.Achievements)
        {
            if (group == null) throw new GameDataException(GameConst.AchievementFileName, $"type {type} is null");
            foreach (var (id, a) in group)
                if (a == null) throw new GameDataException(GameConst.AchievementFileName, $"achievement {id} of type {type} is null");
        }
        Achievements = container;
    }

    /// <summary>Places every usable event into the week pools, then groups them. Runs once per index.</summary>
    public void IndexEvents()
    {
        AddEventsToIndex();
        EventIndex.GroupAllDay();
    }

    /// <summary>The placing half of <see cref="IndexEvents"/>; safe on a worker thread while nothing reads the index.</summary>
    public void AddEventsToIndex()
    {
        foreach (var e in EventList.GameEvents.Values)
            if (e.CanUse) EventIndex.AddEffectEvent(e);
        EventIndex.CompletePlacement();
    }

    /// <summary>Groups the talents by rarity tier (appending to what is there).</summary>
    public void GroupTalents()
    {
        foreach (var talent in TalentList.Talents)
        {
            if (!LevelTalents.TryGetValue(talent.RandomWeight, out var tier))
            {
                tier = new List<Talent>();
                LevelTalents.Add(talent.RandomWeight, tier);
            }
            tier.Add(talent);
        }
    }

    /// <summary>The event with this id, or null.</summary>
    public EffectEvent? FindEvent(int id) =>
        EventList.GameEvents != null && EventList.GameEvents.TryGetValue(id, out var e) ? e : null;

    /// <summary>The talent with this id, or null.</summary>
    public Talent? FindTalent(int id)
    {
        if (TalentList.Talents == null) return null;
        foreach (var t in TalentList.Talents)
            if (t.Id == id) return t;
        return null;
    }

    private static GameDataException Missing(string asset, string key) => new(asset, $"the table has no \"{key}\"");
}
