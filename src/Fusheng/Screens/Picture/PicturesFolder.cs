using System.Diagnostics;
using System.Globalization;

namespace Fusheng.Screens;

/// <summary>
/// Where the pictures a player keeps are written: the desktop's pictures folder, in a folder of
/// the game's own. On Linux that is the XDG pictures folder (<c>$XDG_PICTURES_DIR</c>, then
/// <c>user-dirs.dirs</c> in the config folder, then <c>xdg-user-dir PICTURES</c>), else
/// <c>~/Pictures</c> when it exists; on Windows and macOS the user's Pictures; failing all of
/// them, the data folder. A picture never replaces a file: a name that is taken gets a number.
/// </summary>
public static class PicturesFolder
{
    public const string GameFolder = "Fusheng";

    /// <summary>The folder pictures go to now (not created here).</summary>
    public static string Resolve(Func<string, string?>? environment = null, Func<string?>? xdgUserDir = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var pictures = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
            ? FromXdg(environment, xdgUserDir ?? AskXdgUserDir)
            : Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(pictures) ? AppPaths.PersistentDataPath : Path.Combine(pictures, GameFolder);
    }

    /// <summary>The XDG pictures folder, or null when the desktop names none (or names the home folder itself, which means none).</summary>
    internal static string? FromXdg(Func<string, string?> environment, Func<string?> xdgUserDir)
    {
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string? Usable(string? dir)
        {
            if (string.IsNullOrWhiteSpace(dir)) return null;
            dir = dir.Trim();
            if (dir.StartsWith("$HOME", StringComparison.Ordinal)) dir = home + dir[5..];
            else if (dir.StartsWith('~')) dir = home + dir[1..];
            if (!Path.IsPathFullyQualified(dir)) return null;
            var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dir));
            return string.IsNullOrEmpty(home) || full != Path.TrimEndingDirectorySeparator(Path.GetFullPath(home)) ? full : null;
        }

        if (Usable(environment("XDG_PICTURES_DIR")) is { } fromEnv) return fromEnv;
        var config = environment("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) && !string.IsNullOrEmpty(home)) config = Path.Combine(home, ".config");
        if (!string.IsNullOrEmpty(config) && Usable(ReadUserDirs(Path.Combine(config, "user-dirs.dirs"))) is { } fromFile) return fromFile;
        if (Usable(xdgUserDir()) is { } fromTool) return fromTool;
        if (!string.IsNullOrEmpty(home) && Directory.Exists(Path.Combine(home, "Pictures"))) return Path.Combine(home, "Pictures");
        return null;
    }

    /// <summary>The value of XDG_PICTURES_DIR in a user-dirs.dirs file (a shell fragment of KEY="value" lines).</summary>
    internal static string? ReadUserDirs(string path)
    {
        try
        {
            if (FileKinds.OfTarget(path) != FileKind.Regular) return null;
            foreach (var raw in File.ReadLines(path).Take(200))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                var value = line["XDG_PICTURES_DIR=".Length..].Trim();
                if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
                return value;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"pictures folder: cannot read {path}: {e.Message}");
        }

        return null;
    }

    private static string? AskXdgUserDir()
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("xdg-user-dir", "PICTURES")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(2000))
            {
                process.Kill();
                return null;
            }

            return process.ExitCode == 0 && output.Wait(500) ? output.Result.Trim() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no such tool on this desktop
        }
    }

    /// <summary>
    /// Writes <paramref name="png"/> as a new file in <paramref name="folder"/> (made if missing),
    /// named by the moment it was taken; a name already taken gets "-2", "-3" … Nothing is ever
    /// written over: the file is created exclusively, which also refuses a link standing at the name.
    /// </summary>
    /// <returns>The path written.</returns>
    /// <exception cref="IOException">The folder cannot take the picture.</exception>
    public static string WriteNew(string folder, ReadOnlySpan<byte> png, DateTimeOffset taken)
    {
        Directory.CreateDirectory(folder);
        var stem = "浮生-" + taken.ToLocalTime().ToString("yyyyMMdd-HHmm", CultureInfo.InvariantCulture);
        for (var n = 1; n < 1000; n++)
        {
            var path = Path.Combine(folder, n == 1 ? stem + ".png" : stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".png");
            FileStream file;
            try
            {
                file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            }
            catch (IOException) when (FileKinds.Of(path) != FileKind.Missing)
            {
                continue; // taken
            }

            try
            {
                using (file)
                {
                    file.Write(png);
                    file.Flush(true);
                }
            }
            catch
            {
                TryDelete(path);
                throw;
            }

            return path;
        }

        throw new IOException($"{folder} already holds a thousand pictures taken at {stem}");
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot remove the unfinished picture {path}: {e.Message}");
        }
    }
}
