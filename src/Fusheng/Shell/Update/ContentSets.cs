using System.Text;
using System.Text.RegularExpressions;

namespace Fusheng.Shell;

/// <summary>
/// The download folder's content, kept as whole sets: one folder per manifest, holding that
/// manifest and every bundle it names, and a pointer file naming the set in use.
/// </summary>
/// <remarks>
/// An update fills a new set folder of its own (<see cref="BeginSet"/>), checks everything in it,
/// and only then rewrites the pointer (<see cref="Switch"/>): one atomic rename, so whatever
/// moment a crash or a kill comes at, the pointer names either the old set or the new one, each
/// complete. Set folders the pointer does not name (an update cut short, the set an update
/// replaced) are removed at the next update (<see cref="RemoveStale"/>). Without a pointer the
/// set in use is the folder "Data", where earlier versions of the game kept their downloads, so
/// a download folder written by them is still read.
/// </remarks>
public static partial class ContentSets
{
    /// <summary>The pointer file: one line, the name of the set folder in use.</summary>
    public const string PointerName = "current";

    /// <summary>The set of a download folder without a pointer.</summary>
    public const string LegacySetName = "Data";

    private const string SetPrefix = "set-";

    [GeneratedRegex("^set-[0-9a-f]{32}$", RegexOptions.CultureInvariant)]
    private static partial Regex SetNamePattern();

    /// <summary>The folder holding the sets and the pointer: the data folder's "DownLoad".</summary>
    public static string Root => Path.Combine(AppPaths.PersistentDataPath, "DownLoad");

    public static string PointerPath => Path.Combine(Root, PointerName);

    /// <summary>Whether <paramref name="name"/> may name a set: "Data" or "set-" and 32 hexadecimal digits.</summary>
    public static bool IsSetName(string name) => name == LegacySetName || SetNamePattern().IsMatch(name);

    /// <summary>The name of the set in use: the pointer's, or "Data" without a readable one.</summary>
    public static string CurrentName
    {
        get
        {
            var pointer = PointerPath;
            // Only a file is read: a fifo at the name would block the start for ever.
            if (!FileKinds.IsReadableFile(pointer)) return LegacySetName;
            try
            {
                var buffer = new byte[64];
                int read;
                using (var stream = File.OpenRead(pointer)) read = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
                var name = Encoding.ASCII.GetString(buffer, 0, read).Trim();
                if (IsSetName(name)) return name;
                TellOnce($"content pointer {pointer} names no set ({BundleNames.Quote(name)}); reading the folder \"{LegacySetName}\"");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TellOnce($"content pointer {pointer} cannot be read ({e.Message}); reading the folder \"{LegacySetName}\"");
            }

            return LegacySetName;
        }
    }

    // The pointer is read at every use: a damaged one is logged once a run, not at each read.
    private static void TellOnce(string message)
    {
        var told = EngineContext.State<Told>();
        if (told.Pointer) return;
        told.Pointer = true;
        Log.Error(message);
    }

    private sealed class Told
    {
        public bool Pointer;
    }

    /// <summary>The folder of the set in use.</summary>
    public static string CurrentFolder => Path.Combine(Root, CurrentName);

    /// <summary>Makes an empty folder for a new set, beside the one in use; nothing reads it until <see cref="Switch"/>.</summary>
    public static string BeginSet()
    {
        var folder = Path.Combine(Root, SetPrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// Makes <paramref name="setFolder"/> the set in use, in one atomic rename of the pointer, then
    /// removes the set it replaced. Everything in the folder must already be written and checked.
    /// </summary>
    public static void Switch(string setFolder)
    {
        var name = Path.GetFileName(Path.TrimEndingDirectorySeparator(setFolder));
        if (!IsSetName(name) || !string.Equals(Path.GetFullPath(Path.Combine(Root, name)), Path.GetFullPath(setFolder), StringComparison.Ordinal))
            throw new ArgumentException($"{setFolder} is not a set folder of {Root}", nameof(setFolder));
        var old = CurrentName;
        AtomicFile.WriteAllText(PointerPath, name + "\n");
        if (old != name) RemoveSet(old);
    }

    /// <summary>Removes every set folder but the one in use: sets replaced, and sets of updates that never switched.</summary>
    public static void RemoveStale()
    {
        var root = Root;
        if (FileKinds.Of(root) != FileKind.Directory) return;
        var current = CurrentName;
        foreach (var entry in Directory.EnumerateFileSystemEntries(root))
        {
            var name = Path.GetFileName(entry);
            if (name == current || !IsSetName(name)) continue;
            RemoveSet(name);
        }
    }

    /// <summary>Gives up a set that was never switched in.</summary>
    public static void Discard(string setFolder)
    {
        var name = Path.GetFileName(Path.TrimEndingDirectorySeparator(setFolder));
        if (IsSetName(name) && name != CurrentName) RemoveSet(name);
    }

    /// <summary>Removes one set folder; a link at its name goes, never what it points to.</summary>
    private static void RemoveSet(string name)
    {
        var path = Path.Combine(Root, name);
        try
        {
            switch (FileKinds.Of(path))
            {
                case FileKind.Missing:
                    return;
                case FileKind.Directory:
                    Directory.Delete(path, recursive: true);
                    break;
                default:
                    File.Delete(path);
                    break;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"old content set {path} cannot be removed: {e.Message}");
        }
    }
}
