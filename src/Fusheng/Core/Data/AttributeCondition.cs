namespace Fusheng.Core;

public enum AttributeConditionType
{
    None = 0,
    Equal = 1,
    LessOrEqual = 2,
    GreaterOrEqual = 3,
}

/// <summary>A test of one in-life attribute value. The JSON key <c>attributeType</c> starts lower-case.</summary>
public sealed class AttributeCondition
{
#pragma warning disable IDE1006 // the table key is lower-case
    public int attributeType { get; set; }
#pragma warning restore IDE1006

    public AttributeConditionType ConditionType { get; set; }

    public int Value { get; set; }

    /// <summary>True when the player's current value satisfies the test; attribute 0 or type None always holds, an unknown type never does.</summary>
    public bool UpToCondition(Player player)
    {
        if (attributeType == 0) return true;
        var v = player[attributeType];
        return ConditionType switch
        {
            AttributeConditionType.None => true,
            AttributeConditionType.Equal => v == Value,
            AttributeConditionType.LessOrEqual => v <= Value,
            AttributeConditionType.GreaterOrEqual => v >= Value,
            _ => false,
        };
    }
}
