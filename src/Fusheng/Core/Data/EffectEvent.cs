namespace Fusheng.Core;

/// <summary>One life event of the events table.</summary>
/// <remarks>
/// A plain reference type on purpose: the week pools hold the very objects of the table and
/// compare them by reference. Collections and embedded objects are never null, whether the key
/// is missing or written as null, so a sparse asset cannot trip the life run.
/// </remarks>
public sealed class EffectEvent
{
    private TimeCondition _timeCondition = new();
    private AttributeCondition[] _attributeConditions = [];
    private TalentCondition _talentCondition = new();
    private AttributeEffect[] _attributeEffects = [];
    private int[] _directJumpEvents = [];

    public int Id { get; set; }

    /// <summary>Only usable events enter the week pools; the others are reached as follow-ups alone.</summary>
    public bool CanUse { get; set; }

    public TimeCondition TimeCondition
    {
        get => _timeCondition;
        set => _timeCondition = value ?? new TimeCondition();
    }

    public int FrontAchievement_Id { get; set; }

    public int FrontEvent_Id { get; set; }

    /// <summary>The first two entries are tested; a missing entry tests nothing.</summary>
    public AttributeCondition[] AttributeConditions
    {
        get => _attributeConditions;
        set => _attributeConditions = value ?? [];
    }

    public TalentCondition TalentCondition
    {
        get => _talentCondition;
        set => _talentCondition = value ?? new TalentCondition();
    }

    public AttributeEffect[] AttributeEffects
    {
        get => _attributeEffects;
        set => _attributeEffects = value ?? [];
    }

    /// <summary>Weeks added after the event; 0 keeps the week.</summary>
    public int TimeEffect { get; set; }

    public int[] DirectJumpEvents
    {
        get => _directJumpEvents;
        set => _directJumpEvents = value ?? [];
    }

    /// <summary>The event ends the life.</summary>
    public bool EndCheck { get; set; }

    public string Dialogue { get; set; } = "";

    public bool CanReuse { get; set; }

    public string Local_Id { get; set; } = "";

    /// <summary>Both attribute tests hold for <paramref name="player"/> (only the first two entries count).</summary>
    public bool PassesAttributeConditions(Player player)
    {
        var conditions = _attributeConditions;
        return (conditions.Length < 1 || conditions[0] == null || conditions[0].UpToCondition(player))
            && (conditions.Length < 2 || conditions[1] == null || conditions[1].UpToCondition(player));
    }

    public override string ToString() => $"event {Id}";
}
