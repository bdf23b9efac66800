using System.Diagnostics;
using System.Text;

namespace Fusheng.Platform;

/// <summary>
/// A program of the system that reads text aloud: its file and its fixed arguments. The text
/// itself never goes on its command line (it is content, and a line starting with "-" would be
/// taken for an option): it is written to the program's standard input.
/// </summary>
public sealed record SpeakerCommand(string File, IReadOnlyList<string> Arguments, string Name);

/// <summary>
/// Reads the journal's new entries aloud through the system's speech service, where one is
/// found: speech-dispatcher's <c>spd-say</c> or <c>espeak-ng</c> with a Mandarin voice on Linux,
/// <c>say</c> on macOS, the system voices through PowerShell on Windows. Each text is one run of
/// the program, started with an argument list (never through a shell) and fed the text on its
/// standard input; a new text stops the one still being read. Without a service the game is
/// silent and the settings say why.
/// </summary>
public static class Speaker
{
    /// <summary>The reason the settings give when no speech service is found.</summary>
    public const string NoneFound = "本机没有语音服务";

    // Windows: the text arrives on standard input as UTF-8 and goes to the default voice, a
    // Chinese one when the system has it. Fixed text: nothing of the entry is ever part of it.
    private const string WindowsScript =
        "[Console]::InputEncoding=[Text.Encoding]::UTF8;$t=[Console]::In.ReadToEnd();" +
        "Add-Type -AssemblyName System.Speech;$s=New-Object System.Speech.Synthesis.SpeechSynthesizer;" +
        "try{$s.SelectVoiceByHints(0,0,0,[Globalization.CultureInfo]'zh-CN')}catch{};$s.Speak($t)";

    /// <summary>
    /// The command the game speaks with: the one a test or a setting put here, else the first
    /// found on this system (looked for once), else none.
    /// </summary>
    public static SpeakerCommand? Command
    {
        get
        {
            var s = S;
            lock (s)
            {
                if (!s.Looked)
                {
                    s.Looked = true;
                    s.Command = Find(Environment.GetEnvironmentVariable("PATH"), OperatingSystem.IsWindows(), OperatingSystem.IsMacOS());
                    Log.Debug(s.Command is { } c ? "speech: " + c.Name + " at " + c.File : "speech: no service found (朗读 stays off)");
                }

                return s.Command;
            }
        }
        set
        {
            var s = S;
            lock (s)
            {
                s.Looked = true;
                s.Command = value;
            }
        }
    }

    /// <summary>A speech service exists here.</summary>
    public static bool IsAvailable => Command is not null;

    /// <summary>The first speech program on <paramref name="path"/> for the platform, with its arguments.</summary>
    public static SpeakerCommand? Find(string? path, bool windows, bool mac)
    {
        if (windows)
        {
            return OnPath(path, "powershell.exe") is { } ps
                ? new SpeakerCommand(ps, ["-NoProfile", "-NonInteractive", "-Command", WindowsScript], "Windows voices")
                : null;
        }

        if (mac)
        {
            return OnPath(path, "say") is { } say ? new SpeakerCommand(say, ["-f", "-"], "say") : null;
        }

        if (OnPath(path, "spd-say") is { } spd) return new SpeakerCommand(spd, ["-l", "zh", "-e"], "speech-dispatcher");
        if (OnPath(path, "espeak-ng") is { } espeak) return new SpeakerCommand(espeak, ["-v", "cmn", "--stdin"], "espeak-ng");
        return null;
    }

    private static string? OnPath(string? path, string name)
    {
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathFullyQualified(dir)) continue; // a relative entry would run whatever lies in the working folder
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }

        return null;
    }

    /// <summary>Reads <paramref name="text"/> aloud, stopping whatever is still being read. False when there is no service or it would not start.</summary>
    public static bool Say(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (Command is not { } command) return false;
        Stop();
        var info = new ProcessStartInfo(command.File)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardInputEncoding = new UTF8Encoding(false),
        };
        foreach (var argument in command.Arguments) info.ArgumentList.Add(argument);
        try
        {
            var process = new Process { StartInfo = info, EnableRaisingEvents = true };
            process.OutputDataReceived += static (_, _) => { };
            process.ErrorDataReceived += static (_, _) => { };
            var state = S; // the exit is reported on a worker thread, outside the game's context
            process.Exited += (sender, _) => Forget(state, (Process)sender!);
            if (!process.Start()) return false;
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            lock (state) state.Speaking = process;
            process.StandardInput.Write(text);
            process.StandardInput.Close();
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            Log.Error($"speech: {command.Name} could not read aloud: {e.Message}");
            return false;
        }
    }

    /// <summary>Stops the text being read, if any.</summary>
    public static void Stop()
    {
        Process? speaking;
        var state = S;
        lock (state)
        {
            speaking = state.Speaking;
            state.Speaking = null;
        }

        if (speaking is null) return;
        try
        {
            if (!speaking.HasExited) speaking.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // It ended on its own meanwhile.
        }

        speaking.Dispose();
    }

    private static void Forget(State state, Process process)
    {
        lock (state)
        {
            if (ReferenceEquals(state.Speaking, process)) state.Speaking = null;
            else return;
        }

        process.Dispose();
    }

    private static State S => EngineContext.State<State>();

    private sealed class State
    {
        public bool Looked;
        public SpeakerCommand? Command;
        public Process? Speaking;
    }
}
