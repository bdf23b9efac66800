using Fusheng.Core;

namespace Fusheng.Tools;

/// <summary>Where things lie in a content source folder and in a packed content folder.</summary>
public static class ContentLayout
{
    /// <summary>Subfolder of the source holding the six tables, and the name of their bundle.</summary>
    public const string GameData = GameConst.GameDataBundleName;

    /// <summary>Subfolder of the source holding the ad slot table, and the name of its bundle.</summary>
    public const string AdData = "addata";

    /// <summary>Optional subfolder of fonts, copied as they are.</summary>
    public const string Fonts = "fonts";

    /// <summary>Optional subfolder of PNG pictures that images name as their sprite, copied as they are.</summary>
    public const string Sprites = "sprites";

    /// <summary>The six tables, in the order the game loads them.</summary>
    public static readonly string[] GameDataAssets = GameTables.AssetNames;

    /// <summary>The ad slot table.</summary>
    public static readonly string[] AdDataAssets = [GameConst.AppSdkAdId];

    /// <summary>The source file of an asset: "&lt;folder&gt;/&lt;name&gt;.json".</summary>
    public static string SourceFile(string folder, string assetName) => Path.Combine(folder, assetName + ".json");
}
