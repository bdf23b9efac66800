namespace Fusheng.Core;

/// <summary>Starting values and limits ("Constants_Values").</summary>
public sealed class GameInitValueAndLimit
{
    /// <summary>Week at which every life starts.</summary>
    public int InitTime { get; set; }

    /// <summary>Points the player distributes at the start of every life.</summary>
    public int DefaultInitAgnPt { get; set; }

    /// <summary>Ceiling of a player's undistributed points.</summary>
    public int InitAgnPtMax { get; set; }

    public int InitAgnPt1 { get; set; }

    public int InitAgnPt1Max { get; set; }

    /// <summary>Starting attributes of a new profile, keys 1–6.</summary>
    public Dictionary<int, PlayerAttribute> InitAttributes { get; set; } = null!;

    /// <summary>Highest value reachable while distributing points and through talent effects.</summary>
    public Dictionary<int, PlayerAttribute> InitAttributesMax { get; set; } = null!;

    /// <summary>Highest value reachable through event effects during a life.</summary>
    public Dictionary<int, PlayerAttribute> PlayingAttributesCanMax { get; set; } = null!;
}
