namespace Fusheng.Screens;

/// <summary>What a life found that no earlier life had: its ending, and how many events it met first.</summary>
public readonly record struct LifeNews(bool NewEnding, int NewEvents);

/// <summary>The account's "新结局" / "初见 n 件事", counted against the lives before this one.</summary>
public static class Discoveries
{
    /// <summary>What the life of <paramref name="player"/> found first; nothing when there is no record of earlier lives.</summary>
    public static LifeNews Of(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        return default;
    }
}
