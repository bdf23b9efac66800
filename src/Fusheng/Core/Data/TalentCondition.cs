using System.Text.Json.Serialization;

namespace Fusheng.Core;

public enum TalentConditionType
{
    None = 0,
    /// <summary>Offered only to a holder of the talent, and then in preference to everything else.</summary>
    Must = 1,
    /// <summary>Offered only to a player without the talent.</summary>
    Not = 2,
    /// <summary>Offered to a holder of the talent alongside the other events.</summary>
    Possible = 3,
}

/// <summary>A talent gate of an event; id 0 or type None means no gate.</summary>
public sealed class TalentCondition
{
    public int TalentId { get; set; }

    public TalentConditionType ConditionType { get; set; }

    [JsonIgnore]
    public bool IsGate => TalentId > 0 && ConditionType != TalentConditionType.None;
}
