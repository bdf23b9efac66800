using System.Diagnostics;
using Fusheng.Engine;
using Fusheng.Testing;
using Xunit.Abstractions;

namespace Fusheng.Desktop.Tests.Window;

/// <summary>
/// The desktop host started as a player would, on broken content, on screenshot targets that are
/// not plain files, and twice on one data folder.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class HardeningWindowTests(DisplayFixture display, ITestOutputHelper output) : IDisposable
{
    // Far enough for the logos to pass and the game scene to load its tables.
    private const string FramesToTitle = "480";

    private readonly string _temp = Directory.CreateTempSubdirectory("fusheng-hardening-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    private static string PackedContent => Path.Combine(Path.GetDirectoryName(HostRun.HostAssembly)!, "content");

    public static TheoryData<string, string> BrokenContents => new()
    {
        { "empty", "找不到游戏数据" },
        { "damaged-bundle", "游戏数据已损坏" },
        { "damaged-table", "游戏数据已损坏" },
    };

    [SkippableTheory]
    [MemberData(nameof(BrokenContents))]
    public void Content_that_does_not_load_is_shown_to_the_player_and_fails_the_run(string kind, string _)
    {
        display.Require();
        var content = Path.Combine(_temp, "content");
        Directory.CreateDirectory(content);
        var gamedata = Path.Combine(content, "gamedata");
        switch (kind)
        {
            case "damaged-bundle":
                File.WriteAllBytes(gamedata, File.ReadAllBytes(Path.Combine(PackedContent, "gamedata"))[..200]);
                break;
            case "damaged-table":
                using (var bundle = ContentBundle.Open(Path.Combine(PackedContent, "gamedata")))
                {
                    var assets = bundle.AssetNames.ToDictionary(n => n, bundle.LoadText);
                    assets["Talent_Data"] = "{ \"Talents\": [ { \"Id\": \"not a number\" } ] }";
                    BundleWriter.Write(gamedata, assets);
                }

                break;
        }

        var shot = Path.Combine(_temp, "broken.png");
        var result = Run(["--content-dir", content, "--screenshot", shot, "--frames", FramesToTitle]);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("game data cannot be loaded", result.StdErr);
        Assert.Contains(gamedata, result.StdErr);
        // The status line, well below the seal, turns the seal's red, with the reason below it.
        var png = Png.Load(shot);
        static bool IsSealRed((byte R, byte G, byte B) c) => c.R > 150 && c.G < 90 && c.B < 90;
        static bool IsInk((byte R, byte G, byte B) c) => Png.Luma(c) < 120;
        Assert.True(png.Count(100, 540, 440, 720, IsSealRed) > 150, "no red heading where the status line stands");
        Assert.True(png.Count(20, 620, 520, 860, IsInk) > 1500, "no lines saying what is wrong");
    }

    [Fact]
    public void A_content_variable_that_names_no_folder_is_refused_as_the_option_is()
    {
        var result = HostRun.Run(HostRun.HostAssembly, null, [],
            new Dictionary<string, string> { [AppPaths.ContentDirVariable] = Path.Combine(_temp, "nowhere") });
        output.WriteLine(result.ToString());

        Assert.Equal(2, result.ExitCode);
        Assert.Contains("content folder does not exist", result.StdErr);
        Assert.Contains(AppPaths.ContentDirVariable, result.StdErr);
    }

    [Fact]
    public void A_settings_file_that_is_a_folder_is_refused_rather_than_ignored()
    {
        var data = Path.Combine(_temp, "data");
        Directory.CreateDirectory(Path.Combine(data, "settings.json"));

        var result = HostRun.Run(HostRun.HostAssembly, null, ["--data-dir", data]);
        output.WriteLine(result.ToString());

        Assert.Equal(2, result.ExitCode);
        Assert.Contains("settings.json is a folder, not a settings file", result.StdErr);
    }

    public static TheoryData<string, string> NotFiles => new()
    {
        { "--screenshot", "fifo" }, { "--screenshot", "link" }, { "--screenshot", "dangling-link" }, { "--screenshot", "folder" },
        // A fifo as the measurement's file waited for ever once the frames were done.
        { "--measure", "fifo" }, { "--measure", "link" }, { "--measure", "folder" },
    };

    [Theory]
    [MemberData(nameof(NotFiles))]
    public void A_screenshot_or_measurement_target_that_is_not_a_file_is_refused_and_left_as_it_is(string option, string kind)
    {
        if (OperatingSystem.IsWindows()) return;
        var target = Path.Combine(_temp, "shot.png");
        var victim = Path.Combine(_temp, "victim.txt");
        File.WriteAllText(victim, "keep me");
        switch (kind)
        {
            case "fifo": FileNodes.MakeFifo(target); break;
            case "link": File.CreateSymbolicLink(target, victim); break;
            case "dangling-link": File.CreateSymbolicLink(target, Path.Combine(_temp, "nothing")); break;
            case "folder": Directory.CreateDirectory(target); break;
        }

        var before = FileKinds.Of(target);
        var result = HostRun.Run(HostRun.HostAssembly, null, [option, target, "--frames", "2"]);
        output.WriteLine(result.ToString());

        Assert.Equal(2, result.ExitCode);
        Assert.Contains("not a file", result.StdErr);
        Assert.Equal(before, FileKinds.Of(target));
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.False(File.Exists(target + ".tmp"));
    }

    [SkippableFact]
    public void A_screenshot_to_a_device_is_written_in_place_and_a_planted_temporary_is_not_followed()
    {
        display.Require();
        Skip.IfNot(FileKinds.Of("/dev/null") == FileKind.CharacterDevice, "/dev/null is not a character device here");

        var toDevice = Run(["--screenshot", "/dev/null", "--frames", "2"]);

        Assert.Equal(0, toDevice.ExitCode);
        Assert.Equal(FileKind.CharacterDevice, FileKinds.Of("/dev/null"));
        // The window's size is checked against what the graphics card draws, which the host could ask.
        Assert.Matches(@"textures up to \d{4,} pixels a side", File.ReadAllText(Path.Combine(toDevice.DataDir, "logs", "fusheng.log")));

        // A link planted at the temporary name is removed, not written through.
        var shot = Path.Combine(_temp, "shot.png");
        var victim = Path.Combine(_temp, "victim.txt");
        File.WriteAllText(victim, "keep me");
        File.CreateSymbolicLink(shot + ".tmp", victim);

        var result = Run(["--screenshot", shot, "--frames", "2"]);

        Assert.Equal(0, result.ExitCode);
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal(540, Png.Load(shot).Width);
        Assert.Equal(FileKind.Missing, FileKinds.Of(shot + ".tmp"));
    }

    [SkippableFact]
    public void A_second_copy_on_the_same_data_folder_says_so_and_a_killed_copy_leaves_no_lock()
    {
        display.Require();
        var data = Path.Combine(_temp, "data");
        Directory.CreateDirectory(data);
        using var first = StartHost(display.Display!, data, "--screenshot", Path.Combine(_temp, "long.png"), "--frames", "1000000");
        try
        {
            WaitUntilListening(data, first);

            var second = HostRun.Run(HostRun.HostAssembly, null, ["--data-dir", data]);
            output.WriteLine(second.ToString());

            Assert.Equal(3, second.ExitCode);
            Assert.Contains("another copy of the game is already running", second.StdErr);
            Assert.Contains(data, second.StdErr);

            // The running copy was asked to come to the front, and did.
            Assert.Contains("It was asked to bring its window to the front", second.StdErr);
            WaitForLogLine(data, first, "this window was brought to the front");
            Assert.False(first.HasExited, "the first copy ended when asked to come to the front");
        }
        finally
        {
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }

        // Killed without a chance to clean up: the lock went with the process, and its socket
        // answers nobody, so a copy started now neither waits on it nor thinks another one runs.
        Assert.True(File.Exists(Path.Combine(data, DataFolderLock.FileName)));
        Assert.False(RaiseRequests.Send(data));
        using (var next = DataFolderLock.TryAcquire(data))
        {
            Assert.NotNull(next);
            using var listening = RaiseRequests.Listen(data);
            Assert.NotNull(listening);
        }
    }

    private static void WaitForLogLine(string data, Process holder, string line)
    {
        var log = Path.Combine(data, "logs", "fusheng.log");
        var deadline = DateTime.UtcNow + HostRun.TimeOut;
        while (DateTime.UtcNow < deadline && !holder.HasExited)
        {
            if (File.Exists(log))
            {
                using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
                if (reader.ReadToEnd().Contains(line, StringComparison.Ordinal)) return;
            }

            Thread.Sleep(50);
        }

        throw new TimeoutException($"the first copy never logged \"{line}\" (exited: {holder.HasExited})");
    }

    /// <summary>
    /// A terminal's Ctrl+C, a closed terminal or a session's logout (SIGINT, SIGHUP, SIGTERM) ends
    /// the game as closing its window does: its quit steps run and the profile is saved.
    /// </summary>
    [SkippableTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_stop_signal_closes_the_game_as_its_window_does_and_saves_the_profile(string signal)
    {
        display.Require();
        Skip.If(OperatingSystem.IsWindows(), "no signals there");
        var data = Path.Combine(_temp, "data");
        Directory.CreateDirectory(data);
        using var game = StartHost(display.Display!, data, "--screenshot", Path.Combine(_temp, "long.png"), "--frames", "1000000");
        try
        {
            WaitForLogLine(data, game, "save user prefs set"); // the new profile, once the tables loaded
            // The shell's own kill: no package of its own needed.
            using (var kill = Process.Start("sh", ["-c", $"kill -{signal} {game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)}"]))
            {
                kill.WaitForExit();
            }

            Assert.True(game.WaitForExit((int)HostRun.TimeOut.TotalMilliseconds), "the game did not stop");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }

        var lines = File.ReadAllLines(Path.Combine(data, "logs", "fusheng.log"));
        var asked = Array.FindIndex(lines, l => l.Contains("SIG" + signal, StringComparison.Ordinal));
        Assert.True(asked >= 0, "the signal was not logged");
        Assert.Contains(lines[asked..], l => l.EndsWith("save user prefs set", StringComparison.Ordinal));
        Assert.Equal(FileKind.Missing, FileKinds.Of(Path.Combine(data, RaiseRequests.FileName))); // cleaned up on the way out
    }

    /// <summary>
    /// Starts the game as a terminal would, with the stop signals at their defaults. A test run
    /// started in the background by a script ignores SIGINT (the shell's rule for background jobs),
    /// its children inherit that, and the runtime rightly leaves an ignored SIGINT ignored: the
    /// game would never hear the Ctrl+C that the test sends.
    /// </summary>
    private static Process StartHost(string displayName, string data, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (OperatingSystem.IsLinux())
        {
            info.FileName = "env"; // GNU env execs dotnet in its own process: the pid stays the game's
            info.ArgumentList.Add("--default-signal=INT,TERM,HUP");
            info.ArgumentList.Add("dotnet");
        }

        info.ArgumentList.Add(HostRun.HostAssembly);
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(data);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = displayName;
        // These copies may be killed: a killed runtime leaves its diagnostics pipes and socket in
        // the temporary folder, one set per run of the tests. A test has no debugger to talk to.
        info.Environment["DOTNET_EnableDiagnostics"] = "0";
        var process = Process.Start(info)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static void WaitUntilListening(string data, Process holder)
    {
        // Only the lock's holder makes the socket, after its log; probing the lock itself could
        // take it first. Waiting for the socket, not the log, keeps the second copy from asking
        // before the first one listens.
        var socket = Path.Combine(data, RaiseRequests.FileName);
        var deadline = DateTime.UtcNow + HostRun.TimeOut;
        while (DateTime.UtcNow < deadline && !holder.HasExited)
        {
            if (FileKinds.Of(socket) == FileKind.Special) return;
            Thread.Sleep(50);
        }

        throw new TimeoutException($"the first copy never listened for a second one (exited: {holder.HasExited})");
    }

    private HostResult Run(string[] args)
    {
        var result = HostRun.Run(HostRun.HostAssembly, display.Display, args);
        output.WriteLine(result.ToString());
        return result;
    }
}
