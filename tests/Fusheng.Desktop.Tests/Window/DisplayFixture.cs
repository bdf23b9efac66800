using System.Diagnostics;

namespace Fusheng.Desktop.Tests.Window;

/// <summary>
/// An X display for the window tests: the one in DISPLAY, or a virtual one started here with
/// Xvfb for the length of the test run. None at all: the window tests skip, saying why.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly Process? _xvfb;

    public DisplayFixture()
    {
        if (!OperatingSystem.IsLinux())
        {
            // Windows and macOS always have a desktop to open a window on.
            Display = string.Empty;
            return;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(display))
        {
            Display = display;
            return;
        }

        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            SkipReason = "no display: DISPLAY is unset and Xvfb is not installed (apt-get install xvfb xauth, or run the tests under xvfb-run)";
            return;
        }

        try
        {
            // -displayfd picks a free display and writes its number once the server listens.
            var info = new ProcessStartInfo(xvfb, ["-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            _xvfb = Process.Start(info)!;
            _xvfb.ErrorDataReceived += (_, _) => { };
            _xvfb.BeginErrorReadLine();
            var line = _xvfb.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(15)) || string.IsNullOrWhiteSpace(line.Result))
            {
                SkipReason = "Xvfb did not start within 15 s";
                Stop();
                return;
            }

            Display = ":" + line.Result.Trim();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            SkipReason = "Xvfb could not be started: " + e.Message;
            Stop();
        }
    }

    /// <summary>The display for the child processes (empty where none is needed); null when there is none.</summary>
    public string? Display { get; }

    public string? SkipReason { get; }

    public void Require() => Skip.If(Display is null, SkipReason);

    public void Dispose() => Stop();

    private void Stop()
    {
        if (_xvfb is { HasExited: false })
        {
            _xvfb.Kill(entireProcessTree: true);
            _xvfb.WaitForExit(5000);
        }

        _xvfb?.Dispose();
    }

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, name)))
            {
                return Path.Combine(dir, name);
            }
        }

        return null;
    }
}

[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "display";
}
