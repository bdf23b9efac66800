namespace Fusheng.Core;

/// <summary>
/// Plays lives without a scene: a profile, a player and a clock of its own, for tests, the
/// simulator and benchmarks. Steps are spaced past the step guard on a <see cref="ManualClock"/>,
/// so a whole life runs as fast as the code allows.
/// </summary>
/// <remarks>
/// The step guard reads the player's own <see cref="Player.Clock"/>, this life's; a new life also
/// installs it as <see cref="TimeTool.Source"/> for whatever else reads the time. Random draws go through <see cref="RandomTool.Instance"/>: seed its source for
/// reproducible lives. One life at a time per process: the draws, the checks and the week pools
/// reuse shared buffers.
/// </remarks>
public sealed class HeadlessLife
{
    private readonly List<Achievement> _unlocked = new();

    /// <param name="tables">Loaded tables.</param>
    /// <param name="profile">The profile the lives count in; a new one when omitted.</param>
    /// <param name="hooks">Callbacks to raise; a private set when omitted, so nothing of the scene hears these lives.</param>
    public HeadlessLife(GameTables tables, PlayerData? profile = null, PlayerEvent? hooks = null, ManualClock? clock = null)
    {
        Tables = tables ?? throw new ArgumentNullException(nameof(tables));
        Clock = clock ?? new ManualClock();
        Profile = profile ?? PlayerData.CreateNew(tables);
        Profile.Tables ??= tables;
        Hooks = hooks ?? new PlayerEvent();
        Player = new Player(tables, () => Profile, Hooks) { Clock = Clock };
        // Rewards are credited as the save store does, without writing a file.
        Hooks.UpAchievement += a =>
        {
            Profile.AvailableAgnPtValue = Saturating.Add(Profile.AvailableAgnPtValue, a.EffectValue);
            _unlocked.Add(a);
        };
    }

    public GameTables Tables { get; }

    public PlayerData Profile { get; }

    public PlayerEvent Hooks { get; }

    public Player Player { get; }

    public ManualClock Clock { get; }

    /// <summary>Steps accepted in the current life.</summary>
    public int Steps { get; private set; }

    /// <summary>Achievements unlocked since this object was made (or <see cref="ClearUnlocked"/>), in order.</summary>
    public IReadOnlyList<Achievement> Unlocked => _unlocked;

    /// <summary>Forgets the achievements unlocked so far (a life on a profile made new again).</summary>
    public void ClearUnlocked() => _unlocked.Clear();

    /// <summary>
    /// A new life: prepared from the profile, the talents taken, then the points spent as
    /// <paramref name="distribution"/> asks (attribute id → points, one point at a time within the
    /// limits). Points the distribution leaves over stay undistributed.
    /// </summary>
    public void Prepare(IReadOnlyList<Talent> talents, IReadOnlyDictionary<int, int>? distribution = null)
    {
        TimeTool.Source = Clock;
        Steps = 0;
        Player.PrepareNewLife();
        Player.AddTalent(talents);
        if (distribution == null) return;
        foreach (var (id, points) in distribution)
        {
            for (var i = 0; i < points; i++)
            {
                var before = Player.GamingAttributesDict.GetValueOrDefault(id);
                if (Player.ChangeAttribute(id, 1) == before) break;
            }
        }
    }

    /// <summary>Spends the remaining points one at a time on attributes drawn uniformly among those below their limit.</summary>
    public void DistributeRandomly(Random? random = null)
    {
        random ??= RandomTool.Instance.Source;
        var caps = Tables.GameInitValueAndLimit.InitAttributesMax;
        var open = new List<int>(6);
        while (Player.AvailableAttributeCount > 0)
        {
            open.Clear();
            foreach (var id in GameConst.AttributeIds)
                if (caps.TryGetValue(id, out var cap) && Player[id] < cap.Value) open.Add(id);
            if (open.Count == 0) return;
            Player.ChangeAttribute(open[random.Next(open.Count)], 1);
        }
    }

    /// <summary>Three distinct talents drawn by weight from the whole table.</summary>
    public List<Talent> PickTalents(int count = GameConst.MaxTalentCount) =>
        RandomTool.Instance.GetWightRandomListTwo(Tables.TalentList.Talents, count);

    /// <summary>One step, the clock moved just past the step guard first.</summary>
    public StepResult Step()
    {
        Clock.AdvanceMilliseconds(GameConst.NextInv + 1);
        var result = Player.RunStep();
        if (result is StepResult.Applied or StepResult.Died) Steps++;
        return result;
    }

    /// <summary>
    /// Steps until the life ends, no event can be drawn, or <paramref name="maxSteps"/> steps have
    /// been taken; tells which.
    /// </summary>
    public StepResult PlayToEnd(int maxSteps = 100_000)
    {
        for (var i = 0; i < maxSteps; i++)
        {
            var result = Step();
            if (result is StepResult.Died or StepResult.NoEvent or StepResult.Ignored) return result;
        }
        return StepResult.Applied;
    }
}
