namespace Fusheng.Core;

/// <summary>One achievement of the table; also stored in the profile's open set.</summary>
public sealed class Achievement
{
    private int[] _typeLimit = [];

    /// <summary>Check type 1–6 (<see cref="GameConst"/>).</summary>
    public int Type { get; set; }

    /// <summary>Unique over all types.</summary>
    public int Id { get; set; }

    /// <summary>Attribute points granted when the achievement unlocks.</summary>
    public int EffectValue { get; set; }

    public string Name { get; set; } = "";

    public string Describe { get; set; } = "";

    /// <summary>Attribute ids for type 4, event ids for type 6; ignored otherwise.</summary>
    public int[] TypeLimit
    {
        get => _typeLimit;
        set => _typeLimit = value ?? [];
    }

    public int UnlockValue { get; set; }

    public string AchievementLocalStringId { get; set; } = "";

    public Achievement Clone() => new()
    {
        Type = Type,
        Id = Id,
        EffectValue = EffectValue,
        Name = Name,
        Describe = Describe,
        TypeLimit = (int[])_typeLimit.Clone(),
        UnlockValue = UnlockValue,
        AchievementLocalStringId = AchievementLocalStringId,
    };

    public override string ToString() => $"achievement {Id} {Name}";
}
