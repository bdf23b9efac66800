namespace Fusheng.Screens;

/// <summary>
/// The life being told, step by step, as the chart reads it: the attributes it began with (the
/// journal shows them as the life begins), then the six after each step, and whether it has
/// ended. Kept on the journal's page node for the life of the scene; the account's chart and
/// anything that draws the life so far read <see cref="Series"/>.
/// </summary>
public sealed class LifeSoFar : Component
{
    private readonly LifeSeries _series = new(LifeSeries.LifeSteps);
    private readonly List<LifeMoment> _moments = new(LifeSeries.LifeSteps);
    private readonly int[] _start = new int[LifeSeries.AttributeCount];

    /// <summary>The current life's attributes after each step (empty before a life begins).</summary>
    public LifeSeries Series => _series;

    /// <summary>The current life's entries as the journal wrote them.</summary>
    public IReadOnlyList<LifeMoment> Moments => _moments;

    /// <summary>Moves on every step, so a chart of the life so far knows when to draw again.</summary>
    public int Version { get; private set; }

    protected override void Awake()
    {
        var hooks = PlayerEvent.Instance;
        hooks.PlayerAttributeChange += OnAttribute;
        hooks.MeetNewEvent += OnStep;
    }

    protected override void OnDestroy()
    {
        var hooks = PlayerEvent.Instance;
        hooks.PlayerAttributeChange = (hooks.PlayerAttributeChange - OnAttribute) ?? (static (_, _, _, _) => { });
        hooks.MeetNewEvent = (hooks.MeetNewEvent - OnStep) ?? (static (_, _) => { });
    }

    private void OnAttribute(int id, int value, int applied, bool isInit)
    {
        // The journal shows every starting value as a life begins: a new life.
        if (!isInit || id < 1 || id > LifeSeries.AttributeCount) return;
        if (_series.Count > 0 || _series.Ended)
        {
            _series.Clear();
            _moments.Clear();
            Array.Clear(_start);
        }

        _start[id - 1] = value;
        _series.Start = _start;
        _series.StartWeek = PlayerManager.InstanceOrNull?.Player?.SurvivalTime ?? 0;
        Version++;
    }

    private void OnStep(int week, EffectEvent ev)
    {
        if (!GameState.IsGaming || PlayerManager.InstanceOrNull?.Player is not { } player) return;
        _series.Add(week, player.GamingAttributesDict);
        _moments.Add(new LifeMoment(week, ev.Dialogue, ev.Id));
        // The step that ends the life is told before the life is counted dead.
        if (ev.EndCheck) _series.Ended = true;
        Version++;
    }
}

/// <summary>One entry of a life as it was told: its week, its text and the event it came from.</summary>
public readonly record struct LifeMoment(int Week, string Text, int EventId);
