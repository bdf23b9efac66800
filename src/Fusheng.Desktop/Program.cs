using Fusheng.Cli;
using Fusheng.Desktop.Fonts;
using Fusheng.Desktop.Hosting;
using Fusheng.Engine;
using Fusheng.Scenes;

namespace Fusheng.Desktop;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitBadInput = CliProgram.ExitUsage;

    /// <summary>Another copy of the game runs on the same data folder.</summary>
    public const int ExitAlreadyRunning = 3;

    /// <summary>The name the host goes by in its help and its messages.</summary>
    public const string Name = "Fusheng.Desktop";

    /// <summary>The window's class (X11 WM_CLASS, the Wayland app id): the launcher entry's name, fusheng.desktop.</summary>
    public const string WindowClass = "fusheng";

    /// <summary>Where in the cache folder the chosen font and its face are remembered between starts.</summary>
    public const string FontCacheFolder = "fonts";

    /// <summary>What an earlier start left in the data folder and the desktop keeps elsewhere: moved once.</summary>
    internal static IReadOnlyList<FolderMove.Item> MovedOutOfTheDataFolder(FolderLayout folders) =>
    [
        new(HostOptions.SettingsFileName, folders.Config, IsFolder: false),
        new(Fusheng.Shell.ApplicationConst.ConfigFileName, folders.Config, IsFolder: false),
        new(FileLogSink.LogFolderName, folders.State, IsFolder: true),
        new(FontCacheFolder, folders.Cache, IsFolder: true),
    ];

    // Said in the log once it is open: the move runs before it.
    private static FolderMove.Report _moved = FolderMove.Report.Nothing;

    [STAThread]
    public static int Main(string[] args)
    {
        StartUpMarks.Mark("main");
        WindowsConsole.JoinTheParents();
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
            if (options.ShowHelp)
            {
                Console.WriteLine(HostOptions.Usage);
                return ExitOk;
            }

            if (options.ShowVersion)
            {
                Console.WriteLine(CliProgram.VersionLine(Name));
                return ExitOk;
            }

            // A script names its shots by the game's folders (never inside them), so its run
            // settles the folders first; any other leaves them to the worker below.
            if (options.ScriptPath is { } script)
            {
                if (!PrepareFolders(options))
                {
                    return EarlierVersionRunning();
                }

                _ = InputScript.Load(script); // its mistakes are the command line's, told before a window opens
            }
        }
        catch (OptionException e)
        {
            return BadInput(e.Problems);
        }

        // The folders, the settings file, the data folder's lock, the log and the font are made
        // ready on a worker while this thread starts SDL and makes the window (about 40 ms, most
        // of it waiting on the display); the worker completes a copy of the options, so the
        // window is made from the command line's alone and takes the settings' size after. The
        // window stays hidden until Run, so a copy that cannot go on shows nothing.
        StartUpMarks.Mark("options read");
        WindowClassName.Set(WindowClass);
        // The rasteriser counts its threads as SDL makes the window, from the C library's
        // environment: the count is set here, before the worker starts (nothing else may read
        // the environment while it changes), for the window the start will open, its size read
        // ahead from the settings file and the size and mode it was last left in.
        var first = FirstWindow.Folders(options) is { } folders
            ? FirstWindow.Foresee(options, folders)
            : (Width: options.WindowWidth, Height: options.WindowHeight, FullScreen: false);
        Rendering.RasteriserThreads.Set(first.Width, first.Height);
        StartUpMarks.Mark("threads counted");
        var settled = options.ScriptPath is null ? options.Copy() : options;
        var foldersReady = options.ScriptPath is not null;
        var ready = new TaskCompletionSource<Prepared>(TaskCreationOptions.RunContinuationsAsynchronously);
        // True once the window has shown its first frame, false when it never will.
        var shown = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var preparing = StartUpWork.Start(() => PrepareRun(settled, foldersReady, ready, shown.Task));
        FushengGame? game = null;
        Exception? windowFailure = null;
        try
        {
            var boot = options.SceneName is { } bench ? SceneBench.Scenes[bench] : static (loop, seed) => GameApp.Boot(loop, seed);
            game = new FushengGame(options, boot);
            StartUpMarks.Mark("window made");
        }
        catch (Exception e)
        {
            windowFailure = e;
        }

        Prepared prepared;
        try
        {
            prepared = ready.Task.GetAwaiter().GetResult();
            StartUpMarks.Mark("prepared joined");
        }
        catch
        {
            game?.Dispose();
            throw;
        }

        using var folderLock = prepared.Lock;
        // Every save checks first that this copy still holds the folder.
        DataFolderLock.Held = folderLock;
        try
        {
            if (prepared.Font is not { } font)
            {
                game?.Dispose();
                return prepared.ExitCode;
            }

            if (game is null)
            {
                font.Dispose();
                return HostStopped(windowFailure!);
            }

            try
            {
                using (game)
                {
                    game.UseSettledOptions(settled);
                    // The window as the player left it (size and full screen), kept with the volumes.
                    game.UseRemembered(Preferences.Default);
                    game.UseFont(font);
                    game.ListenWith(preparing);
                    game.FirstFrameShown += () => shown.TrySetResult(true);
                    game.BootBesideTheDevice();
                    StartUpMarks.Mark("run");
                    game.Run();
                    return game.ExitCode;
                }
            }
            catch (Exception e)
            {
                return HostStopped(e);
            }
        }
        finally
        {
            // The listeners go before the lock: the socket's name is removed only by its holder.
            shown.TrySetResult(false);
            EndListening(preparing);
        }
    }

    /// <summary>Waits for the worker's last piece of work and closes the listeners it started.</summary>
    private static void EndListening(Task<Listeners?> preparing)
    {
        try
        {
            preparing.GetAwaiter().GetResult()?.Dispose();
        }
        catch (Exception e)
        {
            // After the hand-over (a failure before it stops the start): the game ran without them.
            Log.Exception(e, "the listeners could not be started");
        }
    }

    private static int EarlierVersionRunning()
    {
        Console.Error.WriteLine($"{Name}: error: an earlier version of the game is running on the data folder {AppPaths.Folders.Data}; close it first.");
        return ExitAlreadyRunning;
    }

    private static int HostStopped(Exception e)
    {
        Log.Exception(e, "the desktop host stopped");
        Console.Error.WriteLine($"{Name}: error: {e.Message}");
        return ExitFailure;
    }

    /// <summary>
    /// What the start-up readies beside the window before it runs: the data folder's lock and
    /// the font; or why the game cannot start.
    /// </summary>
    private sealed record Prepared(DataFolderLock? Lock, GameFont? Font, int ExitCode);

    /// <summary>What listens as long as the window: a second copy's requests to raise it, the stop signals.</summary>
    internal sealed record Listeners(RaiseRequests? RaiseRequests, StopSignals? StopSignals) : IDisposable
    {
        public void Dispose()
        {
            StopSignals?.Dispose();
            RaiseRequests?.Dispose();
        }
    }

    /// <summary>
    /// On a worker: settles the folders and the settings file (unless
    /// <paramref name="foldersReady"/>), takes the data folder, starts the log there and loads
    /// the font, and hands that over through <paramref name="ready"/>; then starts the listeners
    /// (null when the game cannot start) and, once the window has shown its first frame or closed
    /// (<paramref name="shown"/>), writes a font found afresh to the cache.
    /// </summary>
    private static Listeners? PrepareRun(HostOptions options, bool foldersReady, TaskCompletionSource<Prepared> ready, Task<bool> shown)
    {
        Prepared prepared;
        string? fontLine;
        Action? rememberFont;
        try
        {
            prepared = Prepare(options, foldersReady, out fontLine, out rememberFont);
        }
        catch (Exception e)
        {
            ready.SetException(e);
            throw;
        }

        ready.SetResult(prepared);
        if (prepared.Font is null)
        {
            return null;
        }

        // The preferences (the window as it was left, the volumes) are read here, beside the
        // window being made, with the folder held and the log open: the window's thread takes
        // them ready (the first reading of JSON costs some milliseconds).
        try
        {
            _ = Preferences.Default;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The data folder went since it was settled: the window's thread meets it as before.
        }

        Log.Info(fontLine!);
        // Only the lock's holder listens, and it holds the lock until these are closed. Up before
        // the first frame: a window on screen closes by a stop signal as by its close button.
        var listeners = new Listeners(RaiseRequests.Listen(AppPaths.RuntimePath), StopSignals.Listen());
        StartUpMarks.Mark("listening");
        if (rememberFont is not null)
        {
            // The first frame does not need the font's copy: it is written after, racing nothing
            // of the window's set-up (a window that closes first still has it written).
            _ = shown.GetAwaiter().GetResult();
            try
            {
                rememberFont();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Exception(e, "the font could not be remembered"); // found afresh at the next start
            }
        }

        return listeners;
    }

    private static Prepared Prepare(HostOptions options, bool foldersReady, out string? fontLine, out Action? rememberFont)
    {
        StartUpMarks.Mark("prepare begun");
        fontLine = null;
        rememberFont = null;
        try
        {
            if (!foldersReady && !PrepareFolders(options))
            {
                return new Prepared(null, null, EarlierVersionRunning());
            }
        }
        catch (OptionException e)
        {
            return new Prepared(null, null, BadInput(e.Problems));
        }

        // Before anything is written to the data folder (the log included).
        var folderLock = LockDataFolder(out var lockExit);
        if (folderLock is null)
        {
            return new Prepared(null, null, lockExit);
        }

        try
        {
            Log.EnableFileSink();
            var folders = AppPaths.Folders;
            Log.Info(folders.Explicit
                ? $"Fusheng {Application.Version}; data, settings and logs in {folders.Data}; content {AppPaths.PackageContentPath}"
                : $"Fusheng {Application.Version}; saves in {folders.Data}, settings in {folders.Config}, logs in {Path.Combine(folders.State, FileLogSink.LogFolderName)}; content {AppPaths.PackageContentPath}");
            TellMoves(_moved);

            LoadedFont font;
            var fontWatch = System.Diagnostics.Stopwatch.StartNew();
            try
            {
                var cache = new FontCache(Path.Combine(AppPaths.CachePath, FontCacheFolder));
                font = FontLocator.FindUnremembered(options.FontPath, Environment.GetEnvironmentVariable(FontLocator.FontVariable),
                    AppPaths.PackageContentPath, cache, out var remember);
                // A font found afresh (a first start) is written to the cache after the hand-over.
                var found = font;
                if (remember) rememberFont = () => cache.Store(found);
            }
            catch (FontNotFoundException e)
            {
                Log.Error(e.Message);
                return new Prepared(folderLock, null, BadInput([e.Message]));
            }

            StartUpMarks.Mark("font found");
            fontLine = $"font: {font.Path} (from {font.Source}, {fontWatch.ElapsedMilliseconds} ms)";
            // The rasteriser has its own copy of the face: ours goes with this method (or once it is remembered).
            var gameFont = new GameFont(font);
            StartUpMarks.Mark("prepared");
            return new Prepared(folderLock, gameFont, ExitOk);
        }
        catch
        {
            folderLock.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Takes the data folder for this copy of the game; null (with the exit code to give) when
    /// another copy has it or it cannot be locked.
    /// </summary>
    private static DataFolderLock? LockDataFolder(out int exitCode)
    {
        var folder = AppPaths.PersistentDataPath;
        exitCode = ExitOk;
        try
        {
            var runtime = AppPaths.RuntimePath;
            if (DataFolderLock.TryAcquire(runtime) is { } held)
            {
                return held;
            }

            Console.Error.WriteLine($"{Name}: error: another copy of the game is already running on the data folder {folder}.");
            Console.Error.WriteLine(RaiseRequests.Send(runtime)
                ? "It was asked to bring its window to the front; --data-dir gives this copy a folder of its own."
                : "Switch to that window, or close it first; --data-dir gives this copy a folder of its own.");
            exitCode = ExitAlreadyRunning;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{Name}: error: cannot lock the data folder {folder}: {e.Message}");
            exitCode = ExitFailure;
        }

        return null;
    }

    /// <summary>
    /// Applies the folder options, moves what an earlier start left in the data folder, and reads
    /// the settings file. False when a copy of an earlier version holds the data folder.
    /// </summary>
    internal static bool PrepareFolders(HostOptions options)
    {
        string configFolder;
        try
        {
            if (options.DataDir is not null)
            {
                AppPaths.OverrideDataPath(options.DataDir);
            }

            var folders = AppPaths.Folders;
            _moved = FolderMove.MoveOver(folders, MovedOutOfTheDataFolder(folders));
            if (_moved.HeldByAnotherCopy)
            {
                return false;
            }

            _ = AppPaths.PersistentDataPath;
            configFolder = AppPaths.ConfigPath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new OptionException($"cannot use the data folder: {e.Message}");
        }

        var settings = Path.Combine(configFolder, HostOptions.SettingsFileName);
        var settingsKind = FileKinds.OfTarget(settings);
        if (settingsKind is not (FileKind.Missing or FileKind.Regular))
        {
            // A settings file the player meant to write but cannot be read is not a file to ignore.
            throw new OptionException($"{settings} is {FileKinds.Describe(settingsKind)}, not a settings file");
        }

        if (settingsKind == FileKind.Regular)
        {
            string json;
            try
            {
                json = File.ReadAllText(settings);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new OptionException($"cannot read {settings}: {e.Message}");
            }

            options.ApplySettings(json, settings);
        }

        if (options.ContentDir is not null)
        {
            if (!Directory.Exists(options.ContentDir))
            {
                throw new OptionException($"the content folder does not exist: {options.ContentDir}");
            }

            AppPaths.OverrideContentPath(FullPath("--content-dir", options.ContentDir));
        }
        else if (Environment.GetEnvironmentVariable(AppPaths.ContentDirVariable) is { } variable
            && !string.IsNullOrWhiteSpace(variable) && !Directory.Exists(variable))
        {
            // The variable stands for the option and is held to the same rule.
            throw new OptionException($"the content folder does not exist: {variable} (from {AppPaths.ContentDirVariable})");
        }

        CheckOutput("--screenshot", "the screenshot", options.ScreenshotPath);
        CheckOutput("--measure", "the measurement", options.MeasurePath);
        return true;
    }

    private static void TellMoves(FolderMove.Report report)
    {
        if (report.Moved.Count > 0)
        {
            Log.Info($"moved {report.Moved.Count} files of an earlier start out of the data folder into the desktop's folders");
        }

        foreach (var line in report.Kept)
        {
            Log.Warning($"left in the data folder: {line}; move or remove it by hand");
        }
    }

    /// <summary>An output named on the command line, checked before any window opens.</summary>
    private static void CheckOutput(string option, string what, string? path)
    {
        if (path is null)
        {
            return;
        }

        var full = FullPath(option, path);
        var folder = Path.GetDirectoryName(full);
        if (folder is not null && !Directory.Exists(folder))
        {
            throw new OptionException($"the folder for {what} does not exist: {folder}");
        }

        // A file is replaced and a device (/dev/null) written to; nothing else is put aside for an output.
        var kind = FileKinds.Of(full);
        if (kind is not (FileKind.Missing or FileKind.Regular or FileKind.CharacterDevice))
        {
            throw new OptionException($"{option} {full} is {FileKinds.Describe(kind)}, not a file; give the name of a file");
        }
    }

    private static string FullPath(string option, string path)
    {
        try
        {
            return Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new OptionException($"{option} '{path}' is not a usable path: {e.Message}");
        }
    }

    private static int BadInput(IReadOnlyList<string> problems)
    {
        CliProgram.WriteProblems(Console.Error, Name, problems);
        return ExitBadInput;
    }
}
