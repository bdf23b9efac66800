namespace Fusheng.Engine;

/// <summary>
/// Where the game keeps its files: the persistent data folder (saves, preferences, downloaded
/// bundles), the folders the desktop gives settings, logs, caches and the running copy's lock
/// (<see cref="FolderLayout"/>), and the packaged content folder shipped beside the binary.
/// </summary>
/// <remarks>
/// Order of precedence for the data folder and the content: an explicit override (the host's
/// command-line option), then the environment variable, then the platform default. With an
/// explicit data folder every file of the game stays inside it, as tests and several profiles on
/// one machine need; only the platform default spreads over the desktop's folders.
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
        public readonly HashSet<string> Ensured = new(StringComparer.Ordinal);
    }

    /// <summary>The per-user data folder (saves, preferences, downloaded content); created on first use.</summary>
    public static string PersistentDataPath => Ensured(Folders.Data);

    /// <summary>The folders of this run, resolved from the overrides and the environment; nothing is created.</summary>
    public static FolderLayout Folders
    {
        get
        {
            var s = S;
            string? over;
            lock (s.Gate) over = s.DataOverride;
            return FolderLayout.For(k => over != null && k == DataDirVariable ? over : Environment.GetEnvironmentVariable(k), CurrentSystem,
                Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        }
    }

    /// <summary>Where the player's settings files (settings.json, fusheng.config.json) are; created on first use.</summary>
    public static string ConfigPath => Ensured(Folders.Config);

    /// <summary>Where the log folder is; created on first use.</summary>
    public static string StatePath => Ensured(Folders.State);

    /// <summary>Where caches (the font's copy) are; created on first use.</summary>
    public static string CachePath => Ensured(Folders.Cache);

    /// <summary>Where the running copy's lock and socket are; created on first use.</summary>
    public static string RuntimePath => Ensured(Folders.Runtime);

    /// <summary>Creates <paramref name="path"/> for the player alone if missing (one that stands keeps its mode).</summary>
    private static string Ensured(string path)
    {
        var s = S;
        lock (s.Gate)
        {
            if (!s.Ensured.Contains(path))
            {
                // What stands at the name and is no folder is named as what it is; the system
                // would only say that "the file already exists".
                var kind = FileKinds.Of(path);
                if (kind == FileKind.SymbolicLink && FileKinds.OfTarget(path) is not FileKind.Directory and var target)
                {
                    throw new IOException(target is FileKind.Missing or FileKind.Unknown
                        ? $"{path} is a link that leads to no folder (its target is missing, or the links loop)"
                        : $"{path} is a link to {FileKinds.Describe(target)}, not to a folder");
                }
                if (kind is not (FileKind.Missing or FileKind.Directory or FileKind.SymbolicLink or FileKind.Unknown))
                    throw new IOException($"{path} is {FileKinds.Describe(kind)}, not a folder");

                // It holds the profile: a folder the game makes is its player's alone (what the
                // XDG rules ask of a data home too). One that already stands keeps its mode.
                if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
                else Directory.CreateDirectory(path, OwnerOnlyFolder);
                s.Ensured.Add(path);
            }
        }
        return path;
    }

    private static OsKind CurrentSystem =>
        OperatingSystem.IsWindows() ? OsKind.Windows : OperatingSystem.IsMacOS() ? OsKind.MacOS : OsKind.Unix;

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
            s.Ensured.Clear();
        }
    }

    /// <summary>Uses <paramref name="path"/> as the packaged content folder (null goes back to the default).</summary>
    public static void OverrideContentPath(string? path)
    {
        var s = S;
        lock (s.Gate) s.ContentOverride = path == null ? null : Path.GetFullPath(path);
    }
}

/// <summary>The systems whose folder conventions differ.</summary>
public enum OsKind
{
    Unix,
    Windows,
    MacOS,
}

/// <summary>
/// The folders of one run: <see cref="Data"/> (saves, preferences, downloaded content),
/// <see cref="Config"/> (the player's settings files), <see cref="State"/> (logs), <see cref="Cache"/>
/// (the font's copy) and <see cref="Runtime"/> (the running copy's lock and socket).
/// </summary>
/// <remarks>
/// With an explicit data folder (<see cref="Explicit"/>) they are all that folder. Otherwise, on
/// Linux and other Unix systems, the XDG base directories (an unset or relative variable is
/// ignored, as the rules ask): data in $XDG_DATA_HOME, settings in $XDG_CONFIG_HOME, logs in
/// $XDG_STATE_HOME, the font in $XDG_CACHE_HOME, the lock and socket in $XDG_RUNTIME_DIR when it
/// is set (else in the data folder); each in a folder "Fusheng". On Windows what roams (data,
/// settings) is in %APPDATA%, what belongs to the machine (logs, cache, lock) in %LOCALAPPDATA%.
/// On macOS everything is under ~/Library: Application Support, Logs and Caches.
/// </remarks>
public sealed record FolderLayout(string Data, string Config, string State, string Cache, string Runtime, bool Explicit)
{
    /// <summary>Every file in one folder: what an explicit data folder (--data-dir, FUSHENG_DATA_DIR) means.</summary>
    public static FolderLayout InOne(string folder)
    {
        var full = Path.GetFullPath(folder);
        return new FolderLayout(full, full, full, full, full, true);
    }

    /// <summary>
    /// The layout for a system, read from its environment; <paramref name="home"/> is the user's home
    /// folder. An explicit data folder that is the desktop's own data folder is no different from
    /// none (its lock must be the one a copy started without it takes).
    /// </summary>
    public static FolderLayout For(Func<string, string?> environment, OsKind system, string home)
    {
        var desktop = ForDesktop(environment, system, home);
        var explicitData = environment(AppPaths.DataDirVariable);
        if (string.IsNullOrWhiteSpace(explicitData)) return desktop;
        var one = InOne(explicitData);
        var comparison = system == OsKind.Unix ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
        return string.Equals(Path.TrimEndingDirectorySeparator(one.Data), Path.TrimEndingDirectorySeparator(desktop.Data), comparison) ? desktop : one;
    }

    private static FolderLayout ForDesktop(Func<string, string?> environment, OsKind system, string home)
    {
        string Named(string baseFolder) => Path.Combine(baseFolder, AppPaths.GameFolderName);
        switch (system)
        {
            case OsKind.Windows:
            {
                var roaming = Absolute(environment("APPDATA")) ?? Path.Combine(home, "AppData", "Roaming");
                var local = Absolute(environment("LOCALAPPDATA")) ?? Path.Combine(home, "AppData", "Local");
                return new FolderLayout(Named(roaming), Named(roaming), Named(local), Path.Combine(Named(local), "Cache"), Named(local), false);
            }
            case OsKind.MacOS:
            {
                var library = Path.Combine(home, "Library");
                var data = Named(Path.Combine(library, "Application Support"));
                return new FolderLayout(data, data, Named(Path.Combine(library, "Logs")), Named(Path.Combine(library, "Caches")), data, false);
            }
            default:
            {
                string Xdg(string variable, string fallback) => Named(Absolute(environment(variable)) ?? Path.Combine(home, fallback));
                var data = Xdg("XDG_DATA_HOME", Path.Combine(".local", "share"));
                var runtime = Absolute(environment("XDG_RUNTIME_DIR")) is { } run ? Named(run) : data;
                return new FolderLayout(data, Xdg("XDG_CONFIG_HOME", ".config"), Xdg("XDG_STATE_HOME", Path.Combine(".local", "state")),
                    Xdg("XDG_CACHE_HOME", ".cache"), runtime, false);
            }
        }
    }

    // The base-directory rules: a relative path in one of the variables is invalid and ignored.
    private static string? Absolute(string? value) =>
        !string.IsNullOrWhiteSpace(value) && Path.IsPathRooted(value) ? value : null;
}
