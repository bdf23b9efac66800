namespace Fusheng.Platform;

/// <summary>What the desktop ad network shows: proverbs of the road and tips about the game, never anyone's product.</summary>
public static class AdLines
{
    public static readonly IReadOnlyList<string> Lines =
    [
        "江湖路远，一周一事，慢慢走。",
        "提示：三张天赋，翻开之前谁也说不准。",
        "宁走十步远，不走一步险。",
        "提示：开局前的属性点，加了还能再减。",
        "刀不磨要生锈，人不学要落后。",
        "提示：连读会替你一周一周往下翻，随时可停。",
        "山外青山楼外楼，今生未了看来生。",
        "提示：命运之轮上的点数，留给下一世的你。",
        "酒逢知己千杯少，话不投机半句多。",
        "提示：成就记在名下，换了几世也不会忘。",
        "一回生，二回熟，三回便是老江湖。",
        "提示：读周记时，按空格或回车也能翻过一周。",
    ];

    /// <summary>The line to show <paramref name="turn"/> turns after <paramref name="start"/>.</summary>
    public static string At(int start, int turn) => Lines[(int)(((long)start + turn) % Lines.Count + Lines.Count) % Lines.Count];
}
