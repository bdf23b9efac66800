namespace Fusheng.Core;

/// <summary>The talents table ("Talent_Data"), in data order.</summary>
public sealed class TalentList
{
    public List<Talent> Talents { get; set; } = null!;
}
