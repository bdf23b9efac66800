namespace Fusheng.Engine;

/// <summary>
/// Where the game keeps its files: the persistent data folder (saves, preferences, downloaded
/// bundles, logs) and the packaged content folder shipped beside the binary.
/// </summary>
/// <remarks>
/// Order of precedence for both: an explicit override (the host's command-line option), then the
/// environment variable, then the platform default. Tests and several profiles on one machine use
/// the overrides so that they never share a folder.
/// </remarks>
public static class AppPaths
{
    public const string GameFolderName = "Fusheng";
    public const string DataDirVariable = "FUSHENG_DATA_DIR";
    public const string ContentDirVariable = "FUSHENG_CONTENT_DIR";

    private static readonly object Gate = new();
    private static string? _dataOverride;
    private static string? _contentOverride;
    private static string? _ensuredDataPath;

    /// <summary>The per-user data folder; created on first use.</summary>
    public static string PersistentDataPath
    {
        get
        {
            var path = ResolveDataPath();
            lock (Gate)
            {
                if (_ensuredDataPath != path)
                {
                    Directory.CreateDirectory(path);
                    _ensuredDataPath = path;
                }
            }
            return path;
        }
    }

    /// <summary>The packaged content folder. Never created here: its absence is meaningful.</summary>
    public static string PackageContentPath
    {
        get
        {
            string? over;
            lock (Gate) over = _contentOverride;
            if (over != null) return over;
            var env = Environment.GetEnvironmentVariable(ContentDirVariable);
            if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
            return Path.Combine(AppContext.BaseDirectory, "content");
        }
    }

    /// <summary>Uses <paramref name="path"/> as the data folder (null goes back to the default).</summary>
    public static void OverrideDataPath(string? path)
    {
        lock (Gate)
        {
            _dataOverride = path == null ? null : Path.GetFullPath(path);
            _ensuredDataPath = null;
        }
    }

    /// <summary>Uses <paramref name="path"/> as the packaged content folder (null goes back to the default).</summary>
    public static void OverrideContentPath(string? path)
    {
        lock (Gate) _contentOverride = path == null ? null : Path.GetFullPath(path);
    }

    private static string ResolveDataPath()
    {
        lock (Gate)
        {
            if (_dataOverride != null) return _dataOverride;
        }
        var env = Environment.GetEnvironmentVariable(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        return Path.Combine(PlatformDataHome(), GameFolderName);
    }

    private static string PlatformDataHome()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
            return Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support");
        // XDG: a relative XDG_DATA_HOME is invalid under the base-directory rules and is ignored.
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return xdg;
        return Path.Combine(home, ".local", "share");
    }
}
