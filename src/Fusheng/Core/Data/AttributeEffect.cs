namespace Fusheng.Core;

/// <summary>A signed change of one attribute applied when an event occurs; id 0 is ignored.</summary>
public sealed class AttributeEffect
{
    public int Id { get; set; }

    public int Value { get; set; }
}
