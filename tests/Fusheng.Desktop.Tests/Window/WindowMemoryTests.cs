using System.Diagnostics;
using Fusheng.Engine;
using Fusheng.Shell;

namespace Fusheng.Desktop.Tests.Window;

/// <summary>The window as the player left it: its size and full screen kept with the volumes, and taken at the next start.</summary>
[Collection(DisplayCollection.Name)]
public sealed class WindowMemoryTests(DisplayFixture display) : IDisposable
{
    private readonly EngineContext _context = EngineContext.StartFresh();
    private readonly string _temp = Directory.CreateTempSubdirectory("fusheng-window-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [SkippableFact]
    public void The_window_s_size_and_full_screen_are_kept_at_the_close_and_taken_at_the_next_start()
    {
        display.Require();
        Skip.If(OperatingSystem.IsWindows(), "closed by a stop signal here");
        var data = Path.Combine(_temp, "data");
        Directory.CreateDirectory(data);
        var prefsFile = Path.Combine(data, Preferences.DefaultFileName);

        PlayAndClose(data, "window 900x700", "--window", "900x700");
        var kept = new Preferences(prefsFile);
        Assert.Equal("900x700", kept.GetString(WindowMode.WindowSizeKey));
        Assert.False(WindowMode.RememberedFullScreen(kept));

        // Full screen, as the settings' switch or F11 leave it; the next start has no --window.
        kept.SetInt(WindowMode.FullScreenKey, 1);
        kept.Save();
        PlayAndClose(data, "full screen, as it was last left");
        var again = new Preferences(prefsFile);
        Assert.True(WindowMode.RememberedFullScreen(again));
        Assert.Equal("900x700", again.GetString(WindowMode.WindowSizeKey)); // the size to go back to
    }

    /// <summary>Starts the game as a player does, waits for <paramref name="logged"/>, closes it by SIGTERM (as its window's close button).</summary>
    private void PlayAndClose(string data, string logged, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (OperatingSystem.IsLinux())
        {
            info.FileName = "env"; // the pid stays the game's, its signals at their defaults
            info.ArgumentList.Add("--default-signal=INT,TERM,HUP");
            info.ArgumentList.Add("dotnet");
        }

        info.ArgumentList.Add(HostRun.HostAssembly);
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(data);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display.Display!;
        info.Environment["DOTNET_EnableDiagnostics"] = "0";
        using var game = Process.Start(info)!;
        var said = new System.Collections.Concurrent.ConcurrentQueue<string>();
        game.OutputDataReceived += (_, e) => { if (e.Data is { } d) said.Enqueue(d); };
        game.ErrorDataReceived += (_, e) => { if (e.Data is { } d) said.Enqueue(d); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        var log = Path.Combine(data, "logs", "fusheng.log");
        var seenBefore = File.Exists(log) ? File.ReadAllLines(log).Length : 0;
        try
        {
            var deadline = DateTime.UtcNow + HostRun.TimeOut;
            // Up and drawing: the graphics device is named after the first frame.
            while (!(File.Exists(log) && ReadShared(log).Skip(seenBefore).Any(l => l.Contains("[INFO] graphics:", StringComparison.Ordinal))))
            {
                Assert.False(game.HasExited, "the game stopped on its own:\n" + string.Join("\n", said));
                Assert.True(DateTime.UtcNow < deadline, "the game did not come up:\n" + string.Join("\n", said.TakeLast(20)));
                Thread.Sleep(50);
            }

            Assert.Contains(ReadShared(log).Skip(seenBefore), l => l.Contains(logged, StringComparison.Ordinal));
            using (var kill = Process.Start("sh", ["-c", $"kill -TERM {game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)}"]))
            {
                kill.WaitForExit();
            }

            Assert.True(game.WaitForExit((int)HostRun.TimeOut.TotalMilliseconds), "the game did not close");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }

    private static string[] ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n');
    }
}
