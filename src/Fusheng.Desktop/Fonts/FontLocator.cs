using System.Diagnostics;
using Fusheng.Engine;
using FontStashSharp;

namespace Fusheng.Desktop.Fonts;

/// <summary>
/// A font ready for the rasteriser: one face, checked to cover Chinese, and possibly a Latin font
/// behind it for the symbols some Chinese fonts lack (·, –, →).
/// </summary>
public sealed record LoadedFont(string Path, string Source, byte[] Data)
{
    public LoadedFont? Fallback { get; init; }
}

/// <summary>No usable Chinese font: the message says what to install or pass.</summary>
public sealed class FontNotFoundException(string message) : Exception(message);

/// <summary>
/// Finds the game's font: the --font option, then FUSHENG_FONT, then a font packaged in the
/// content folder, then the system's Chinese fonts. A font the player named explicitly must work
/// or the game stops with a clear message; the guessed ones are simply skipped when unusable.
/// </summary>
public static class FontLocator
{
    public const string FontVariable = "FUSHENG_FONT";

    /// <summary>浮, the first character of the game's name: a font without it is no use to us.</summary>
    public const int ProbeCharacter = 0x6D6E;

    /// <summary>A line of the kinds of characters the game shows: Chinese, full-width punctuation, digits, Latin.</summary>
    private const string ProbeText = "浮生周记，第1周：Fusheng";

    /// <summary>Symbols of the game's writing that some Chinese fonts (Droid Sans Fallback) lack.</summary>
    private static readonly int[] FallbackSymbols = ['·', '–', '—', '→', '…', '“', '”'];

    private static readonly string[] FontExtensions = [".ttf", ".otf", ".ttc", ".otc"];

    // Well-known Chinese font files on Linux distributions, best first.
    private static readonly string[] KnownLinuxFonts =
    [
        "NotoSansCJK-Regular.ttc",
        "NotoSansCJKsc-Regular.otf",
        "NotoSansSC-Regular.otf",
        "NotoSansSC-Regular.ttf",
        "SourceHanSansSC-Regular.otf",
        "SourceHanSans-Regular.ttc",
        "wqy-microhei.ttc",
        "wqy-zenhei.ttc",
        "LXGWWenKai-Regular.ttf",
        "DroidSansFallbackFull.ttf",
        "DroidSansFallback.ttf",
        "NotoSerifCJK-Regular.ttc",
        "uming.ttc",
        "ukai.ttc",
    ];

    private static readonly string[] WindowsFonts = ["msyh.ttc", "msyh.ttf", "simhei.ttf", "simsun.ttc", "Deng.ttf"];

    private static readonly string[] MacFonts =
    [
        "/System/Library/Fonts/PingFang.ttc",
        "/System/Library/Fonts/STHeiti Medium.ttc",
        "/System/Library/Fonts/STHeiti Light.ttc",
        "/System/Library/Fonts/Supplemental/Songti.ttc",
        "/Library/Fonts/Arial Unicode.ttf",
    ];

    public static string InstallHint =>
        OperatingSystem.IsLinux()
            ? "Install a Chinese font, e.g. on Debian/Ubuntu: sudo apt-get install fonts-noto-cjk (or fonts-wqy-microhei), "
              + "or pass one with --font FILE / the FUSHENG_FONT variable."
            : "Install a Chinese font (e.g. Noto Sans CJK SC) or pass one with --font FILE / the FUSHENG_FONT variable.";

    /// <summary>
    /// Finds and loads the font. Throws <see cref="FontNotFoundException"/> with a message for the
    /// player. With a <paramref name="cache"/>, a font chosen by an earlier start is read from there
    /// while its file is unchanged, and a newly found one is remembered.
    /// </summary>
    public static LoadedFont Find(string? optionFont, string? environmentFont, string contentFolder, FontCache? cache = null)
        => Find(optionFont, environmentFont, contentFolder, SystemCandidates, cache);

    internal static LoadedFont Find(string? optionFont, string? environmentFont, string contentFolder,
        Func<IEnumerable<string>> systemCandidates, FontCache? cache = null)
    {
        var font = FindUnremembered(optionFont, environmentFont, contentFolder, systemCandidates, cache, out var remember);
        if (remember) cache!.Store(font);
        return font;
    }

    /// <summary>
    /// As <see cref="Find(string?, string?, string, FontCache?)"/>, but a font the cache does not
    /// hold yet is left for the caller to store (<paramref name="remember"/>): the start stores it
    /// once the window has what it needs, since the faces are written to disk in full.
    /// </summary>
    public static LoadedFont FindUnremembered(string? optionFont, string? environmentFont, string contentFolder, FontCache? cache, out bool remember)
        => FindUnremembered(optionFont, environmentFont, contentFolder, SystemCandidates, cache, out remember);

    private static LoadedFont FindUnremembered(string? optionFont, string? environmentFont, string contentFolder,
        Func<IEnumerable<string>> systemCandidates, FontCache? cache, out bool remember)
    {
        remember = false;
        var (font, remembered) = FindPrimary(optionFont, environmentFont, contentFolder, systemCandidates, cache);
        if (remembered && cache!.TryFallback(font, out var cachedFallback))
        {
            return font with { Fallback = cachedFallback };
        }

        remember = cache is not null;
        return font with { Fallback = FindFallback(font) };
    }

    /// <returns>The font, and whether it came from the cache.</returns>
    private static (LoadedFont Font, bool Remembered) FindPrimary(string? optionFont, string? environmentFont, string contentFolder,
        Func<IEnumerable<string>> systemCandidates, FontCache? cache)
    {
        if (!string.IsNullOrWhiteSpace(optionFont))
        {
            return cache?.Primary(optionFont) is { } known ? (known with { Source = "--font" }, true) : (LoadExplicit(optionFont, "--font"), false);
        }

        if (!string.IsNullOrWhiteSpace(environmentFont))
        {
            return cache?.Primary(environmentFont) is { } known ? (known with { Source = FontVariable }, true) : (LoadExplicit(environmentFont, FontVariable), false);
        }

        foreach (var file in PackagedCandidates(contentFolder))
        {
            if (cache?.Primary(file) is { } known)
            {
                return (known, true);
            }

            if (TryLoad(file, "content folder", out var font))
            {
                return (font, false);
            }
        }

        // The system's choice rarely changes: the remembered one spares asking fontconfig.
        if (cache?.SystemPrimary() is { } system)
        {
            return (system, true);
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in systemCandidates())
        {
            if (seen.Add(file) && TryLoad(file, "system", out var font))
            {
                return (font, false);
            }
        }

        throw new FontNotFoundException("No font with Chinese characters was found. " + InstallHint);
    }

    /// <summary>
    /// A common Latin font of the system to stand behind the Chinese one, when the Chinese one
    /// lacks some of the symbols the game's writing uses; null when it has them all or none is found.
    /// </summary>
    internal static LoadedFont? FindFallback(LoadedFont primary)
    {
        if (FallbackSymbols.All(c => OpenTypeFile.HasGlyph(primary.Data, c)))
        {
            return null;
        }

        foreach (var path in FallbackCandidates())
        {
            if (!File.Exists(path))
            {
                continue;
            }

            try
            {
                var font = Load(path, "fallback", requireChinese: false);
                Fusheng.Engine.Log.Info($"font fallback for symbols: {path}");
                return font;
            }
            catch (FontNotFoundException e)
            {
                Fusheng.Engine.Log.Warning("skipping fallback font: " + e.Message);
            }
        }

        return null;
    }

    private static IEnumerable<string> FallbackCandidates()
    {
        if (OperatingSystem.IsWindows())
        {
            var fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            return new[] { "segoeui.ttf", "arial.ttf" }.Select(f => Path.Combine(fonts, f));
        }

        if (OperatingSystem.IsMacOS())
        {
            return ["/System/Library/Fonts/Helvetica.ttc", "/Library/Fonts/Arial.ttf", "/System/Library/Fonts/Supplemental/Arial.ttf"];
        }

        return
        [
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
            "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
            "/usr/share/fonts/TTF/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        ];
    }

    /// <summary>Reads a font file down to one face that covers Chinese; throws with a message naming the problem.</summary>
    public static LoadedFont Load(string path, string source) => Load(path, source, requireChinese: true);

    /// <summary>The largest font file read (the big CJK collections are about 30 MB).</summary>
    public const long MaxFontBytes = 256L * 1024 * 1024;

    private static LoadedFont Load(string path, string source, bool requireChinese)
    {
        // Only a file is read, and not past a bound: /dev/zero was read until memory ran out, a
        // fifo waited for ever.
        var kind = FileKinds.OfTarget(path);
        if (kind is not (FileKind.Regular or FileKind.Missing or FileKind.Unknown))
        {
            throw new FontNotFoundException($"Cannot read the font '{path}': it is {FileKinds.Describe(kind)}, not a file.");
        }

        byte[] bytes;
        try
        {
            if (kind == FileKind.Regular && new FileInfo(path).Length > MaxFontBytes)
            {
                throw new FontNotFoundException($"'{path}' is not a usable font (larger than {MaxFontBytes / 1024 / 1024} MB).");
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new FontNotFoundException($"Cannot read the font '{path}': {e.Message}");
        }

        byte[] face;
        try
        {
            face = OpenTypeFile.ExtractFace(bytes);
            if (requireChinese && !OpenTypeFile.HasGlyph(face, ProbeCharacter))
            {
                throw new FontNotFoundException($"The font '{path}' has no Chinese characters. {InstallHint}");
            }

            OpenTypeFile.LineBoxPerEm(face);
        }
        catch (FontFormatException e)
        {
            throw new FontNotFoundException($"'{path}' is not a usable font ({e.Message}).");
        }

        // The rasteriser reads more of the file than we do: let it open the font and lay out a
        // line now, so that a damaged file is turned away here and not in the middle of a frame.
        try
        {
            using var probe = new FontSystem();
            probe.AddFont(face);
            probe.GetFont(32).MeasureString(ProbeText);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new FontNotFoundException($"'{path}' is not a usable font (the rasteriser refused it: {e.Message}).");
        }

        return new LoadedFont(path, source, face);
    }

    private static LoadedFont LoadExplicit(string path, string source)
    {
        if (!File.Exists(path))
        {
            throw new FontNotFoundException($"The font given by {source} does not exist: {path}");
        }

        return Load(path, source);
    }

    private static bool TryLoad(string path, string source, out LoadedFont font)
    {
        try
        {
            font = Load(path, source);
            return true;
        }
        catch (FontNotFoundException e)
        {
            Fusheng.Engine.Log.Warning("skipping font: " + e.Message);
            font = null!;
            return false;
        }
    }

    internal static IEnumerable<string> PackagedCandidates(string contentFolder)
    {
        var folder = Path.Combine(contentFolder, "fonts");
        if (!Directory.Exists(folder))
        {
            return [];
        }

        try
        {
            return Directory.EnumerateFiles(folder)
                .Where(f => FontExtensions.Contains(Path.GetExtension(f), StringComparer.OrdinalIgnoreCase))
                .Order(StringComparer.Ordinal)
                .ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    private static IEnumerable<string> SystemCandidates()
    {
        if (OperatingSystem.IsWindows())
        {
            var fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            return WindowsFonts.Select(f => Path.Combine(fonts, f)).Where(File.Exists);
        }

        if (OperatingSystem.IsMacOS())
        {
            return MacFonts.Where(File.Exists);
        }

        return LinuxCandidates();
    }

    private static IEnumerable<string> LinuxCandidates()
    {
        var matched = FontConfigMatch();
        if (matched is not null)
        {
            yield return matched;
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string[] roots = ["/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".local/share/fonts"), Path.Combine(home, ".fonts")];
        var found = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var root in roots.Where(Directory.Exists))
        {
            IEnumerable<string> files;
            try
            {
                files = Directory.EnumerateFiles(root, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true });
                foreach (var f in files)
                {
                    var name = Path.GetFileName(f);
                    if (KnownLinuxFonts.Contains(name, StringComparer.OrdinalIgnoreCase))
                    {
                        found.TryAdd(name, f);
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A folder we may not read holds nothing for us.
            }
        }

        foreach (var name in KnownLinuxFonts)
        {
            if (found.TryGetValue(name, out var path))
            {
                yield return path;
            }
        }
    }

    /// <summary>Asks fontconfig for its best Simplified Chinese font; null when fontconfig is not there.</summary>
    private static string? FontConfigMatch()
    {
        try
        {
            var info = new ProcessStartInfo("fc-match", ["-f", "%{file}", ":lang=zh-cn"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(info);
            if (process is null)
            {
                return null;
            }

            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(3000))
            {
                process.Kill();
                return null;
            }

            var file = output.Result.Trim();
            return file.Length > 0 && File.Exists(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
