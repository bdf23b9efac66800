using System.Diagnostics;
using System.Text;

namespace Fusheng.Desktop.Tests.Window;

/// <summary>What a run of the host (or the scene runner) left behind.</summary>
public sealed record HostResult(int ExitCode, string StdOut, string StdErr, string DataDir)
{
    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{StdOut}\n--- stderr\n{StdErr}";
}

/// <summary>
/// Starts a game window as a child process, one per run (a process holds one window's worth of
/// native set-up), with its own data folder, and kills it if it outlives its time.
/// </summary>
public static class HostRun
{
    public static readonly TimeSpan TimeOut = TimeSpan.FromSeconds(90);

    private static readonly Lazy<string> RunFolder = new(() =>
    {
        var root = Directory.CreateTempSubdirectory("fusheng-window-runs-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        };
        return root;
    });

    /// <summary>
    /// A new folder for one run of the game (its data folder, its logs): under a folder of this
    /// test run, removed when the run ends, so a thousand runs leave nothing behind in the temp folder.
    /// </summary>
    public static string NewFolder(string prefix) =>
        Directory.CreateDirectory(Path.Combine(RunFolder.Value, prefix + Guid.NewGuid().ToString("N"))).FullName;

    /// <summary>The desktop host as built beside its project, or the copy next to the tests.</summary>
    public static string HostAssembly
    {
        get
        {
            var here = AppContext.BaseDirectory;
            // …/tests/Fusheng.Desktop.Tests/bin/<configuration>/<framework>/
            var framework = new DirectoryInfo(here.TrimEnd(Path.DirectorySeparatorChar));
            var configuration = framework.Parent;
            var repo = configuration?.Parent?.Parent?.Parent?.Parent;
            if (repo is not null && configuration is not null)
            {
                var own = Path.Combine(repo.FullName, "src", "Fusheng.Desktop", "bin", configuration.Name, framework.Name, "Fusheng.Desktop.dll");
                if (File.Exists(own))
                {
                    return own;
                }
            }

            return Path.Combine(here, "Fusheng.Desktop.dll");
        }
    }

    /// <summary>This test assembly, which doubles as a runner of the test scenes.</summary>
    public static string SceneRunnerAssembly => typeof(HostRun).Assembly.Location;

    /// <remarks>
    /// <paramref name="desktopFolders"/> gives the run no data folder, so the game finds its folders
    /// as a player's copy does: give it a HOME and XDG variables of its own in <paramref name="environment"/>.
    /// </remarks>
    public static HostResult Run(string assembly, string? display, IEnumerable<string> args, IDictionary<string, string>? environment = null,
        bool desktopFolders = false)
    {
        var data = NewFolder("fusheng-window-");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(assembly);
        var given = args.ToList();
        foreach (var a in given)
        {
            info.ArgumentList.Add(a);
        }

        // Every run gets a data folder of its own, never the player's.
        if (!given.Contains("--data-dir") && !desktopFolders)
        {
            info.ArgumentList.Add("--data-dir");
            info.ArgumentList.Add(data);
        }

        if (display is not null)
        {
            info.Environment["DISPLAY"] = display;
        }
        else
        {
            info.Environment.Remove("DISPLAY");
        }

        info.Environment.Remove("FUSHENG_DATA_DIR");
        info.Environment.Remove("FUSHENG_FONT");
        foreach (var (k, v) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[k] = v;
        }

        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => { lock (stdout) stdout.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (stderr) stderr.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeOut))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
            throw new TimeoutException($"the game window did not close within {TimeOut.TotalSeconds} s\n{stdout}\n{stderr}");
        }

        process.WaitForExit();
        return new HostResult(process.ExitCode, stdout.ToString(), stderr.ToString(), data);
    }
}
