namespace Fusheng.Core;

/// <summary>The attribute names ("Attribute_Data"), keyed by attribute id 1–6.</summary>
public sealed class AttributeList
{
    public Dictionary<int, Attribute> Attributes { get; set; } = null!;
}

/// <summary>Display name of one attribute.</summary>
public sealed class Attribute
{
    public string Name { get; set; } = "";

    public int Id { get; set; }

    public string LocalStringId { get; set; } = "";
}
