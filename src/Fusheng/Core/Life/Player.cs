namespace Fusheng.Core;

/// <summary>
/// One life: the chosen talents, the six attributes as they stand, the points still to
/// distribute, the elapsed weeks and the events met. One object is reused from life to life.
/// </summary>
/// <remarks>
/// The player reads the tables and the profile through what it is given at construction, so the
/// same code runs a life inside the game scene and headless (tests, tools).
/// </remarks>
public partial class Player
{
    // Only ever read, never changed: the check types run after an event and at death.
    private static readonly int[] AfterEventChecks = [GameConst.SurvivalTimeAchievement, GameConst.AttributeAchievement, GameConst.EventAchievement];
    private static readonly int[] DeathChecks = [GameConst.PlayThroughCountAchievement];
    private static readonly int[] AllChecks =
    [
        GameConst.SurvivalTimeAchievement, GameConst.ADAchievement, GameConst.PlayThroughCountAchievement,
        GameConst.AttributeAchievement, GameConst.LoginAchievement, GameConst.EventAchievement,
    ];
    private static readonly int[] AdChecks = [GameConst.ADAchievement];
    private static readonly int[] LoginChecks = [GameConst.LoginAchievement];

    private readonly Func<GameTables> _tables;
    private readonly Func<PlayerData> _data;
    // Sized for a long life so that steps do not grow them.
    private readonly List<int> _events = new(512);
    private readonly HashSet<int> _metEvents = new(512);
    // The met ids again, each once, in order of first meeting: a walk over the history that
    // ignores repeats gives the same result from this shorter list.
    private readonly List<int> _firstMeetings = new(512);
    private readonly Dictionary<int, int> _defaultAttributesDict = new();
    private readonly List<EffectEvent> _followUps = new();
    private Random? _random;
    private TimeProvider? _clock;

    private int _availableAttributeCount;
    private long _lastEventTime;
    private int[]? _previousEventDirectJump;
    private int _talentEffectInit;
    private int _adEffectInit;

    /// <param name="tables">The loaded tables and their event index.</param>
    /// <param name="data">The profile in use; read at every access, so a profile replaced later is seen.</param>
    /// <param name="hooks">The callbacks to raise; the game's <see cref="PlayerEvent.Instance"/> when omitted.</param>
    public Player(GameTables tables, Func<PlayerData> data, PlayerEvent? hooks = null)
        : this(Constant(tables ?? throw new ArgumentNullException(nameof(tables))), data, hooks)
    {
    }

    /// <param name="tables">The tables in use; read at every access, so tables loaded later are seen.</param>
    /// <param name="data">The profile in use; read at every access, so a profile replaced later is seen.</param>
    /// <param name="hooks">The callbacks to raise; the game's <see cref="PlayerEvent.Instance"/> when omitted.</param>
    public Player(Func<GameTables> tables, Func<PlayerData> data, PlayerEvent? hooks = null)
    {
        _tables = tables ?? throw new ArgumentNullException(nameof(tables));
        _data = data ?? throw new ArgumentNullException(nameof(data));
        Hooks = hooks ?? PlayerEvent.Instance;
    }

    /// <summary>The tables this life is played on.</summary>
    public GameTables Tables => _tables();

    public PlayerEvent Hooks { get; }

    /// <summary>
    /// Where this life's event draws come from: the game's <see cref="RandomTool.Source"/> unless
    /// a source of its own is set (a simulator's worker gives each life one).
    /// </summary>
    public Random Random
    {
        get => _random ?? RandomTool.Instance.Source;
        set => _random = value;
    }

    /// <summary>
    /// The clock the step guard reads: the game's <see cref="TimeTool.Source"/> unless one of
    /// this player's own is set (a headless life's).
    /// </summary>
    public TimeProvider Clock
    {
        get => _clock ?? TimeTool.Source;
        set => _clock = value;
    }

    /// <summary>This player's achievement checks, which remember what they saw from one run to the next.</summary>
    internal AchievementChecks AchievementChecks { get; } = new();

    /// <summary>Counts the lives begun with <see cref="Init"/>; the checks tell one life's history from the next.</summary>
    internal int LifeNumber { get; private set; }

    /// <summary>The buffers of the normal selection's draw, kept from step to step.</summary>
    internal CandidateDraw Draw { get; } = new();

    private static Func<GameTables> Constant(GameTables tables) => () => tables;

    /// <summary>The profile this life counts in.</summary>
    public PlayerData Data => _data();

    /// <summary>Elapsed weeks of the life.</summary>
    public int SurvivalTime { get; internal set; }

    /// <summary>Ids of the events met in this life, in order, repeats included.</summary>
    public IReadOnlyList<int> Events => _events;

    /// <summary>Ids of the events met in this life, each once, in order of first meeting.</summary>
    internal List<int> FirstMeetings => _firstMeetings;

    /// <summary>Ids of the talents chosen for this life, in selection order; zeros before the first choice.</summary>
    public int[] TalentIds { get; set; } = new int[GameConst.MaxTalentCount];

    public bool IsDead { get; private set; }

    /// <summary>In-life value of each attribute, keys 1–6.</summary>
    public Dictionary<int, int> GamingAttributesDict { get; } = new();

    /// <summary>Each attribute before distribution: the profile's starting value plus talent effects.</summary>
    public IReadOnlyDictionary<int, int> DefaultAttributesDict => _defaultAttributesDict;

    /// <summary>Extra points granted by rewarded videos in this life.</summary>
    public int AdEffectInit => _adEffectInit;

    /// <summary>Extra points granted by the chosen talents.</summary>
    public int TalentEffectInit => _talentEffectInit;

    /// <summary>The follow-ups named by the last event applied; empty when there are none.</summary>
    public IReadOnlyList<int> PendingFollowUps => _previousEventDirectJump ?? [];

    public int this[int id] =>
        GamingAttributesDict.TryGetValue(id, out var value)
            ? value
            : throw new KeyNotFoundException($"attribute id {id} is not one of the player's attributes");

    /// <summary>The event has happened in this life.</summary>
    public bool HasMet(int eventId) => _metEvents.Contains(eventId);

    /// <summary>The talent is one of this life's.</summary>
    public bool HoldsTalent(int talentId) => Array.IndexOf(TalentIds, talentId) >= 0;

    /// <summary>Points still to distribute; the setter keeps them within 0 … InitAgnPtMax and tells the screens.</summary>
    public int AvailableAttributeCount
    {
        get => _availableAttributeCount;
        private set
        {
            if (Log.IsHeardAt(LogLevel.Debug)) Log.Debug("value : " + value);
            var max = Tables.GameInitValueAndLimit.InitAgnPtMax;
            bool more;
            if (value > max)
            {
                _availableAttributeCount = max;
                more = max > 0;
            }
            else if (value < 0)
            {
                _availableAttributeCount = 0;
                more = false;
            }
            else
            {
                _availableAttributeCount = value;
                more = value > 0;
            }
            AttributeChange.MoreAttribute(more);
            Hooks.RemainingAttributeCountChange(_availableAttributeCount);
        }
    }

    /// <summary>Everything a new life needs: start values, zeroed maps, then the profile's starting attributes.</summary>
    public void PrepareNewLife()
    {
        Init(Tables.GameInitValueAndLimit);
        ResetPlayerStartAttribute();
        InitAttribute();
    }

    /// <summary>Start of a life.</summary>
    public void Init(GameInitValueAndLimit remainingAttributeCount)
    {
        Log.Debug("player init");
        LifeNumber++;
        IsDead = false;
        _talentEffectInit = 0;
        _adEffectInit = 0;
        SurvivalTime = remainingAttributeCount.InitTime;
        AvailableAttributeCount = remainingAttributeCount.DefaultInitAgnPt;
        _events.Clear();
        _metEvents.Clear();
        _firstMeetings.Clear();
        // Follow-ups pending from the previous life (left mid-way, or an ending that names some)
        // belong to that life; a new one starts from its week pools.
        _previousEventDirectJump = null;
    }

    public void ResetPlayerStartAttribute()
    {
        _defaultAttributesDict.Clear();
        GamingAttributesDict.Clear();
        foreach (var id in GameConst.AttributeIds) _defaultAttributesDict.Add(id, 0);
        foreach (var id in GameConst.AttributeIds) GamingAttributesDict.Add(id, 0);
    }

    /// <summary>Defaults from the profile's starting attributes, then the distribution undone.</summary>
    public void InitAttribute()
    {
        _defaultAttributesDict.Clear();
        var attributes = Data.Attributes;
        if (attributes != null)
            foreach (var (id, attribute) in attributes) _defaultAttributesDict[id] = attribute?.Value ?? 0;
        ResetGamingAttribute();
    }

    /// <summary>Takes the talents chosen on the card page.</summary>
    public void AddTalent(SelectTalentEvent selectTalent) => AddTalent(selectTalent.Talents);

    public void AddTalent(IReadOnlyList<Talent> talents)
    {
        if (Log.IsHeardAt(LogLevel.Debug)) Log.Debug("get new select talent : " + talents.Count);
        // The array of the last life is reused when it has the right length: a new life allocates nothing for it.
        if (TalentIds.Length != talents.Count) TalentIds = new int[talents.Count];
        for (var i = 0; i < talents.Count; i++) TalentIds[i] = talents[i].Id;

        var caps = Tables.GameInitValueAndLimit.InitAttributesMax;
        // By index: a foreach over the interface would box the list's enumerator, once per life.
        for (var t = 0; t < talents.Count; t++)
        {
            var talent = talents[t];
            if (talent.TalentType < 1 || talent.Effects == null) continue;
            foreach (var effect in talent.Effects)
            {
                var id = effect.EffectAttributeId;
                if (id is >= 1 and <= 6)
                {
                    if (!TryGetCap(caps, id, "InitAttributesMax", out var cap)) continue;
                    AddAttributeDictLimit(_defaultAttributesDict, id, effect.EffectAttributeValue, cap);
                    AddAttributeDictLimit(GamingAttributesDict, id, effect.EffectAttributeValue, cap);
                }
                else if (id == EffectAttribute.ExtraPointsId)
                {
                    _talentEffectInit += effect.EffectAttributeValue;
                }
            }
        }
        AvailableAttributeCount = _availableAttributeCount + _talentEffectInit;
    }

    /// <summary>
    /// One distribution step (+1 or −1) on the in-life attributes; returns the attribute's value
    /// afterwards, changed or not.
    /// </summary>
    public int ChangeAttribute(int typeId, int value)
    {
        if (_availableAttributeCount - value >= 0
            && GamingAttributesDict.TryGetValue(typeId, out var a)
            && TryGetCap(Tables.GameInitValueAndLimit.InitAttributesMax, typeId, "InitAttributesMax", out var cap))
        {
            var floor = GameState.FateWheel ? 0 : _defaultAttributesDict.GetValueOrDefault(typeId);
            if (a + value >= floor && a + value <= cap)
            {
                AvailableAttributeCount = _availableAttributeCount - value;
                GamingAttributesDict[typeId] = a + value;
            }
        }
        return GamingAttributesDict.GetValueOrDefault(typeId);
    }

    /// <summary>Undoes the distribution: attributes back to their defaults, points back to the full budget of this life.</summary>
    public void ResetGamingAttribute()
    {
        foreach (var (id, value) in _defaultAttributesDict) GamingAttributesDict[id] = value;
        AvailableAttributeCount = Tables.GameInitValueAndLimit.DefaultInitAgnPt + _talentEffectInit + _adEffectInit;
    }

    /// <summary>Drops the remaining points.</summary>
    public void NoAttributeValue()
    {
        AvailableAttributeCount = 0;
        AttributeChange.MoreAttribute(false);
    }

    /// <summary>Five more points after a rewarded video; the ceiling still applies.</summary>
    public void WatchAd()
    {
        Log.Debug("player watch ad + 5");
        _adEffectInit += 5;
        AvailableAttributeCount = _availableAttributeCount + 5;
    }

    /// <summary>One life step (a tap or an auto-advance tick).</summary>
    public void RunNext() => RunStep();

    /// <summary>One life step, telling what it did.</summary>
    public StepResult RunStep()
    {
        if (IsDead || GameState.GameSetting) return StepResult.Ignored;

        var now = TimeTool.GetTimeStamp(_clock ?? TimeTool.Source, false);
        if (now - _lastEventTime <= GameConst.NextInv) return StepResult.Ignored;
        var previousStepTime = _lastEventTime;
        _lastEventTime = now;

        if (_events.Count == 0) Hooks.LifeStarting(this);

        EffectEvent? next = null;
        if (_previousEventDirectJump is { Length: > 0 } followUps) next = DrawFollowUp(followUps);
        next ??= GetNextEvent.Draw(this);

        if (next == null)
        {
            // The tables promise a candidate at every week; when they break it, say where and
            // leave the life as it was so that nothing is counted for a step that never happened.
            if (Log.IsHeardAt(LogLevel.Error)) Log.Error($"no event to draw in week {SurvivalTime} (talents {string.Join(",", TalentIds)}, {_events.Count} events met)");
            _lastEventTime = previousStepTime;
            return StepResult.NoEvent;
        }

        var week = SurvivalTime;
        if (!EffectPlayer(next, ref _previousEventDirectJump))
        {
            Hooks.StepTaken(this, week, next, false);
            return StepResult.Applied;
        }

        Hooks.StepTaken(this, week, next, true);

        Log.Debug("send play is dead");
        Data.ThroughCount = Saturating.Add(Data.ThroughCount, 1);
        CheckIsAchievement(this, DeathChecks);
        SendDeadEvent();
        Hooks.LifeCounted(this);
        GameState.DiaCanContinue = false;
        return StepResult.Died;
    }

    /// <summary>Applies one event; true when it ended the life.</summary>
    public bool EffectPlayer(EffectEvent effectEvent, ref int[]? specificEvent)
    {
        var caps = Tables.GameInitValueAndLimit.PlayingAttributesCanMax;
        foreach (var effect in effectEvent.AttributeEffects)
        {
            if (effect == null || effect.Id == 0) continue;
            if (!GamingAttributesDict.ContainsKey(effect.Id))
            {
                Log.Error($"event {effectEvent.Id} changes unknown attribute {effect.Id}; ignored");
                continue;
            }
            if (!TryGetCap(caps, effect.Id, "PlayingAttributesCanMax", out var cap)) continue;
            AddAttributeDictLimit(GamingAttributesDict, effect.Id, effect.Value, cap);
        }

        Hooks.MeetNewEvent(SurvivalTime, effectEvent);
        _events.Add(effectEvent.Id);
        if (_metEvents.Add(effectEvent.Id)) _firstMeetings.Add(effectEvent.Id);

        if (effectEvent.EndCheck)
        {
            Log.Debug("player is dead");
            specificEvent = effectEvent.DirectJumpEvents;
            IsDead = true;
            return true;
        }

        SurvivalTime += effectEvent.TimeEffect;
        CheckIsAchievement(this, AfterEventChecks);
        specificEvent = effectEvent.DirectJumpEvents;
        return false;
    }

    /// <summary>Changes one attribute within 0 … <paramref name="maxValue"/> and reports the change actually applied.</summary>
    internal void AddAttributeDictLimit(Dictionary<int, int> attDict, int id, int value, int maxValue)
    {
        // TryGetValue on the dictionary itself: GetValueOrDefault is an extension over the
        // read-only interface, an interface call the JIT does not inline.
        var a = attDict.TryGetValue(id, out var current) ? current : 0;
        int next, applied;
        if ((long)a + value > maxValue)
        {
            next = maxValue;
            applied = maxValue - a;
        }
        else if ((long)a + value < 0)
        {
            next = 0;
            applied = -a;
        }
        else
        {
            next = a + value;
            applied = value;
        }
        attDict[id] = next;
        Hooks.PlayerAttributeChange(id, next, applied, false);
    }

    /// <summary>Runs the given achievement checks, shows what they unlocked and grants the rewards.</summary>
    internal static void CheckIsAchievement(Player player, int[] checkTypes)
    {
        var unlocked = AchievementManager.CheckIsReachAchievement(player, checkTypes);
        if (unlocked.Count == 0) return;
        AchievementPrompt.ShowIfPresent(unlocked);
        // The rewards may save the profile; they never run a check, so the list stays as it is.
        for (var i = 0; i < unlocked.Count; i++) player.Hooks.UpAchievement(unlocked[i]);
    }

    /// <summary>Every type, each walked in full (after a profile is loaded or made).</summary>
    public void CheckAllAchievement()
    {
        AchievementChecks.Forget();
        CheckIsAchievement(this, AllChecks);
    }

    /// <summary>After a rewarded video.</summary>
    public void CheckAdIsAchievement() => CheckIsAchievement(this, AdChecks);

    public void CheckLoginDayAchievement() => CheckIsAchievement(this, LoginChecks);

    private EffectEvent? DrawFollowUp(int[] ids)
    {
        _followUps.Clear();
        var events = Tables.EventList.GameEvents;
        foreach (var id in ids)
        {
            if (events == null || !events.TryGetValue(id, out var e))
            {
                Log.Error($"follow-up event {id} is not in the events table; skipped");
                continue;
            }
            // A scene two chains share (two tournaments, two showdowns) is read once a life,
            // unless the table lets it repeat: the second chain takes another of its outcomes.
            if ((e.CanReuse || !_metEvents.Contains(id)) && e.PassesAttributeConditions(this)) _followUps.Add(e);
        }
        return GetNextEvent.RandomOf(_followUps, Random);
    }

    /// <summary>Tells the scene that this life ended; a headless life has no bus and nobody to tell.</summary>
    private void SendDeadEvent() => EventSystemManager.InstanceOrNull?.Send(new PlayerDeadEvent(this));

    private static bool TryGetCap(Dictionary<int, PlayerAttribute>? caps, int id, string tableName, out int cap)
    {
        if (caps != null && caps.TryGetValue(id, out var entry) && entry != null)
        {
            cap = entry.Value;
            return true;
        }
        Log.Error($"{GameConst.ConstantsFileName} has no {tableName} entry for attribute {id}; change ignored");
        cap = 0;
        return false;
    }
}
