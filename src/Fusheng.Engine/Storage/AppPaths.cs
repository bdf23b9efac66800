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

    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private static Values S => EngineContext.State<Values>();

    private sealed class Values
    {
        public readonly object Gate = new();
        public string? DataOverride;
        public string? ContentOverride;
        public string? EnsuredDataPath;
    }

    /// <summary>The per-user data folder; created on first use.</summary>
    public static string PersistentDataPath
    {
        get
        {
            var path = ResolveDataPath();
            var s = S;
            lock (s.Gate)
            {
                if (s.EnsuredDataPath != path)
                {
                    // It holds the profile: a folder the game makes is its player's alone (what the
                    // XDG rules ask of a data home too). One that already stands keeps its mode.
                    if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
                    else Directory.CreateDirectory(path, OwnerOnlyFolder);
                    s.EnsuredDataPath = path;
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
            var s = S;
            lock (s.Gate) over = s.ContentOverride;
            if (over != null) return over;
            var env = Environment.GetEnvironmentVariable(ContentDirVariable);
            if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
            return Path.Combine(AppContext.BaseDirectory, "content");
        }
    }

    /// <summary>Uses <paramref name="path"/> as the data folder (null goes back to the default).</summary>
    public static void OverrideDataPath(string? path)
    {
        var s = S;
        lock (s.Gate)
        {
            s.DataOverride = path == null ? null : Path.GetFullPath(path);
            s.EnsuredDataPath = null;
        }
    }

    /// <summary>Uses <paramref name="path"/> as the packaged content folder (null goes back to the default).</summary>
    public static void OverrideContentPath(string? path)
    {
        var s = S;
        lock (s.Gate) s.ContentOverride = path == null ? null : Path.GetFullPath(path);
    }

    private static string ResolveDataPath()
    {
        var s = S;
        lock (s.Gate)
        {
            if (s.DataOverride != null) return s.DataOverride;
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
