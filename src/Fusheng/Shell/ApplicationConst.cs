namespace Fusheng.Shell;

/// <summary>
/// The application's settings and the paths derived from them. The store and channel ids, the
/// content host and the web host are settings of the build, read from "fusheng.config.json"
/// (beside the binary, then in the data folder, the latter winning); nothing secret is written in code.
/// </summary>
public static class ApplicationConst
{
    public const string ConfigFileName = "fusheng.config.json";
    public const string ContentServerPath = "/HOT_UPDATA/DUN_UPDATA/Public_Server";

    private static ApplicationSettings _settings
    {
        get => EngineContext.State<Holder>().Settings;
        set => EngineContext.State<Holder>().Settings = value;
    }

    private sealed class Holder
    {
        public ApplicationSettings Settings = new();
    }

    /// <summary>The store SDK client id (18 alphanumeric characters), from the build's configuration.</summary>
    public static string ClientId => _settings.ClientId;

    /// <summary>The store SDK client token (40 alphanumeric characters), from the build's configuration.</summary>
    public static string ClientToken => _settings.ClientToken;

    /// <summary>The game's id at the HYKB channel (5 decimal digits).</summary>
    public static string HykbClientId => _settings.HykbClientId;

    public static readonly string SaveFileName = "rundata.velmora";

    public static readonly string SaveDataKey = "playerdata";

    public static readonly float DefaultSoundVolume = 1.0f;

    public static readonly bool Release = true;

    public static SDKChannelType SdkChannelType => _settings.Channel;

    public static string DownAssetManifestPath => Path.Combine(LocalABRootPath, "AssetBundles");

    public static readonly IReadOnlyList<string> IgnoreUpdateFile = ["addata"];

    /// <summary>The password of the save file's encryption; empty means the file is plain JSON.</summary>
    public static string SaveFilePassword => _settings.SaveFilePassword;

    public static string AppVersion => Engine.Application.Version;

    /// <summary>The downloaded content in use: the set folder the download folder's pointer names ("DownLoad/Data" without one).</summary>
    public static string LocalABRootPath => ContentSets.CurrentFolder;

    public static string StreamingAssetManifestPath => Path.Combine(AppPaths.PackageContentPath, "AssetBundles");

    public static string LocalManifestPath => File.Exists(DownAssetManifestPath) ? DownAssetManifestPath : StreamingAssetManifestPath;

    /// <summary>
    /// Where the tables are read from: the downloaded set in use once this run found it complete
    /// (<see cref="GameState.ContentInHand"/>), whether or not this run's update replaced it; the package otherwise.
    /// </summary>
    public static string LocalDataPath =>
        GameState.ContentInHand && File.Exists(DownAssetManifestPath) ? LocalABRootPath : AppPaths.PackageContentPath;

    /// <summary>Whether a content server is configured; without one the update is skipped.</summary>
    public static bool HasContentHost => _settings.HasContentHost;

    public static string ResServerUrl => _settings.ContentHost.TrimEnd('/') + ContentServerPath;

    public static string OnlineManifestPath => ResServerUrl + "/AssetBundles";

    /// <summary>The maker's web host for the privacy policy and the user agreement.</summary>
    public static string WebHost => _settings.WebHost.TrimEnd('/');

    public static string GameResExportPath => AppPaths.PackageContentPath is { Length: > 0 } path ? path : string.Empty;

    public static ApplicationSettings Settings => _settings;

    /// <summary>
    /// Reads the configuration files in order, each key of a later file overriding the same key of
    /// an earlier one; keys a file leaves out keep what came before. A missing file changes nothing,
    /// a damaged one is logged and skipped, a bad value is logged and skipped.
    /// </summary>
    public static void LoadSettings(params string[] files)
    {
        var settings = new ApplicationSettings();
        foreach (var file in files)
        {
            settings = ApplicationSettingsFile.Apply(settings, file);
        }

        _settings = settings;
    }

    /// <summary>The usual places: beside the binary, then the player's settings folder (the data folder when one is given).</summary>
    public static void LoadDefaultSettings() =>
        LoadSettings(Path.Combine(AppContext.BaseDirectory, ConfigFileName), Path.Combine(AppPaths.ConfigPath, ConfigFileName));

    /// <summary>Replaces the settings (tests, tools).</summary>
    public static void UseSettings(ApplicationSettings settings) => _settings = settings;
}
