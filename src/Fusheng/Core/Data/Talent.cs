using System.Text.Json.Serialization;

namespace Fusheng.Core;

/// <summary>One talent card.</summary>
public partial class Talent : IRandomWight
{
    public int Id { get; set; }

    /// <summary>1 or more: the effects apply when the talent is chosen; 0 or less: no effect on attributes.</summary>
    public int TalentType { get; set; }

    public string Name { get; set; } = "";

    public string Describe { get; set; } = "";

    public string EffectDescribe { get; set; } = "";

    public string Local_String_Id { get; set; } = "";

    /// <summary>Required by the table; absent when the asset leaves it out (the life run then applies nothing).</summary>
    public EffectAttribute[]? Effects { get; set; }

    /// <summary>Rarity tier, 1 (rarest) to 5 (commonest).</summary>
    public int RandomWeight { get; set; }

    /// <summary>Weight inside weighted draws.</summary>
    public int RandomProbability { get; set; }

    [JsonIgnore]
    public int Wight => RandomProbability;

    public override string ToString() => $"talent {Id} {Name}";
}

/// <summary>One effect of a talent: ids 1–6 raise that attribute, 7 grants extra points to distribute.</summary>
public sealed class EffectAttribute
{
    public const int ExtraPointsId = 7;

    public int EffectAttributeId { get; set; }

    public int EffectAttributeValue { get; set; }
}
