using System.Globalization;
using Fusheng.Core;

namespace Fusheng.Tools;

/// <summary>How a table's records sit in its JSON.</summary>
internal enum TableShape
{
    /// <summary>{ "Container": { "key": record, ... } }</summary>
    Map,

    /// <summary>{ "Container": { "key": { "key 2": record, ... }, ... } }</summary>
    MapOfMaps,

    /// <summary>{ "Container": [ record, ... ] }</summary>
    List,

    /// <summary>The whole file is one record.</summary>
    Object,
}

/// <summary>What a column holds; the word is written in the sheet's second row.</summary>
internal enum ColumnKind
{
    Key,
    Int,
    Number,
    Bool,
    Text,
    IntList,
}

/// <summary>One content file and the sheet that holds it.</summary>
/// <param name="File">The file inside the content folder, with forward slashes.</param>
/// <param name="KeyNames">The headers of the key columns of a map ("[id]").</param>
/// <param name="Required">An import needs the sheet (the six tables); the others are written only when the workbook has them.</param>
internal sealed record SheetTable(string Sheet, string File, string? Container, TableShape Shape, string[] KeyNames, bool Required)
{
    /// <summary>The depth whose objects the file keeps on one line (<see cref="TableText.Write"/>); -1 for none.</summary>
    public int InlineDepth { get; init; } = -1;

    public int KeyCount => Shape switch { TableShape.Map => 1, TableShape.MapOfMaps => 2, _ => 0 };

    public string PathIn(string contentDir) => Path.Combine(contentDir, File.Replace('/', Path.DirectorySeparatorChar));
}

/// <summary>
/// The writers' workbook: one sheet per content file, a record per row from the third row on.
/// Row 1 names each column by its path in the record ("TimeCondition.MinTime",
/// "AttributeEffects[0].Value"), row 2 says what it holds (<see cref="KindWord"/>); a map's key
/// columns come first. The files and their shapes are fixed here, never read from a workbook, so
/// an import writes only these files.
/// </summary>
internal static class SheetLayout
{
    public const int HeaderRow = 1;
    public const int KindRow = 2;
    public const int FirstDataRow = 3;

    public static readonly SheetTable[] Tables =
    [
        new(GameConst.EventFileName, $"{ContentLayout.GameData}/{GameConst.EventFileName}.json", "GameEvents", TableShape.Map, ["[id]"], true),
        new(GameConst.TalentFileName, $"{ContentLayout.GameData}/{GameConst.TalentFileName}.json", "Talents", TableShape.List, [], true),
        new(GameConst.LevelFileName, $"{ContentLayout.GameData}/{GameConst.LevelFileName}.json", "Levels", TableShape.Map, ["[level]"], true),
        new(GameConst.AttributeFileName, $"{ContentLayout.GameData}/{GameConst.AttributeFileName}.json", "Attributes", TableShape.Map, ["[id]"], true),
        new(GameConst.ConstantsFileName, $"{ContentLayout.GameData}/{GameConst.ConstantsFileName}.json", null, TableShape.Object, [], true),
        new(GameConst.AchievementFileName, $"{ContentLayout.GameData}/{GameConst.AchievementFileName}.json", "Achievements", TableShape.MapOfMaps, ["[type]", "[id]"], true),
        new(GameConst.AppSdkAdId, $"{ContentLayout.AdData}/{GameConst.AppSdkAdId}.json", "ChannelAdIds", TableShape.Map, ["[channel]"], false),
        // The arc registry keeps each step on a line of its own.
        new(ArcRegistry.Table, ArcRegistry.FileName, "Arcs", TableShape.List, [], false) { InlineDepth = 4 },
    ];

    public static string KindWord(ColumnKind kind) => kind switch
    {
        ColumnKind.Key => "key",
        ColumnKind.Int => "int",
        ColumnKind.Number => "number",
        ColumnKind.Bool => "bool",
        ColumnKind.Text => "text",
        _ => "int list",
    };

    public static ColumnKind? KindOf(string word) => word.Trim() switch
    {
        "key" => ColumnKind.Key,
        "int" => ColumnKind.Int,
        "number" => ColumnKind.Number,
        "bool" => ColumnKind.Bool,
        "text" => ColumnKind.Text,
        "int list" => ColumnKind.IntList,
        _ => null,
    };

    /// <summary>The spreadsheet's name of a column: A … Z, AA, AB, …; <paramref name="index"/> from 0.</summary>
    public static string Letter(int index)
    {
        var name = "";
        for (var n = index + 1; n > 0; n = (n - 1) / 26) name = (char)('A' + (n - 1) % 26) + name;
        return name;
    }

    /// <summary>A key as the sheet shows it: a number when the key is a plain whole number, else the text.</summary>
    public static object KeyCell(string key) =>
        long.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n.ToString(CultureInfo.InvariantCulture) == key ? n : key;
}
