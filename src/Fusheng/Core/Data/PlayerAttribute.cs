namespace Fusheng.Core;

/// <summary>An attribute id with a value; used by the limits table and the profile's starting attributes.</summary>
public sealed class PlayerAttribute
{
    public int Id { get; set; }
    public int Value { get; set; }

    public PlayerAttribute()
    {
    }

    public PlayerAttribute(int id, int value)
    {
        Id = id;
        Value = value;
    }
}
