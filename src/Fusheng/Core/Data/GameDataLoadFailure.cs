namespace Fusheng.Core;

/// <summary>
/// Why the tables did not load, for the log (<see cref="Detail"/>) and for the player
/// (<see cref="PlayerMessage"/>: which file, and what to do about it).
/// </summary>
public sealed record GameDataLoadFailure(string File, string Detail, bool Missing)
{
    public const string Title = "无法展卷";

    /// <summary>The player's lines, in the game's language.</summary>
    public string PlayerMessage =>
        (Missing ? $"找不到游戏数据：\n{File}" : $"游戏数据已损坏，无法读取：\n{File}")
        + "\n\n请重新安装游戏。若以 --content-dir 或 FUSHENG_CONTENT_DIR 指定了内容文件夹，请检查该文件夹是否完整。";

    /// <summary>One line for the log and the console.</summary>
    public override string ToString() => $"game data cannot be loaded from {File}: {Detail}";
}
