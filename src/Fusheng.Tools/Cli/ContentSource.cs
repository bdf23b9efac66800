using Fusheng.Core;
using Fusheng.Engine;

namespace Fusheng.Tools;

/// <summary>
/// The six tables as texts, from wherever the command line pointed: a content source folder
/// (with "gamedata/"), a folder of the six JSON files, a packed content folder, or a packed
/// "gamedata" bundle file.
/// </summary>
public sealed class ContentSource
{
    private readonly Dictionary<string, string> _texts;

    private ContentSource(string description, Dictionary<string, string> texts, string? adTable = null, string? arcsFile = null, string? arcsText = null)
    {
        Description = description;
        _texts = texts;
        AdTableText = adTable;
        ArcsText = arcsText;
        if (arcsFile != null && File.Exists(arcsFile))
        {
            ArcsFile = arcsFile;
            ArcsText = ContentPacker.ReadTableText(arcsFile);
        }
        // The writers' other lists stand beside the arcs.
        if (arcsFile != null && Path.GetDirectoryName(arcsFile) is { } folder)
        {
            var threads = Path.Combine(folder, ThreadRegistry.FileName);
            if (File.Exists(threads)) (ThreadsFile, ThreadsText) = (threads, ContentPacker.ReadTableText(threads));
            var words = Path.Combine(folder, WordScan.FileName);
            if (File.Exists(words)) (WordsFile, WordsText) = (words, ContentPacker.ReadTableText(words));
        }
    }

    /// <summary>The writers' list of deaths and callbacks beside the tables of a content folder; null when there is none.</summary>
    public string? ThreadsText { get; }

    public string? ThreadsFile { get; }

    /// <summary>The writers' lists of words that break the setting beside the tables of a content folder; null when there are none.</summary>
    public string? WordsText { get; }

    public string? WordsFile { get; }

    /// <summary>The thread registry, or none; a file that cannot be read is a usage error naming <c>validate</c>.</summary>
    public ThreadRegistry LoadThreads(string command) =>
        ThreadsText == null ? ThreadRegistry.Empty : Strict(command, ThreadsFile, p => ThreadRegistry.Parse(ThreadsText, p));

    /// <summary>The word lists, or none; a file that cannot be read is a usage error naming <c>validate</c>.</summary>
    public WordScan LoadWords(string command) =>
        WordsText == null ? WordScan.Empty : Strict(command, WordsFile, p => WordScan.Parse(WordsText, p));

    private static T Strict<T>(string command, string? file, Func<List<(string Record, string Field, string Message)>, T> parse)
    {
        var problems = new List<(string Record, string Field, string Message)>();
        var result = parse(problems);
        if (problems.Count > 0)
        {
            var (record, field, message) = problems[0];
            var at = string.Join(' ', new[] { record, field }.Where(s => s.Length > 0));
            throw new UsageException($"{command}: {file}{(at.Length > 0 ? " " + at : "")}: {message} (run 'validate' for the details)");
        }
        return result;
    }

    /// <summary>Tables that are not read from files (an imported workbook), by asset name.</summary>
    public static ContentSource FromTexts(string description, Dictionary<string, string> tables, string? adTable, string? arcsText) =>
        new(description, tables, adTable, arcsText: arcsText);

    /// <summary>The writers' arc registry beside the tables of a content folder; null when there is none (or the source is a bundle).</summary>
    public string? ArcsText { get; }

    /// <summary>Where <see cref="ArcsText"/> was read from.</summary>
    public string? ArcsFile { get; }

    /// <summary>The arc registry, or none; a file that cannot be read as arcs is a usage error naming <c>validate</c>.</summary>
    public ArcRegistry LoadArcs(string command)
    {
        if (ArcsText == null) return ArcRegistry.Empty;
        var problems = new List<(string Record, string Field, string Message)>();
        var arcs = ArcRegistry.Parse(ArcsText, problems);
        if (problems.Count > 0)
        {
            var (record, field, message) = problems[0];
            var at = string.Join(' ', new[] { record, field }.Where(s => s.Length > 0));
            throw new UsageException($"{command}: {ArcsFile}{(at.Length > 0 ? " " + at : "")}: {message} (run 'validate' for the details)");
        }
        return arcs;
    }

    /// <summary>The ad slot table, when the source is a whole content folder that has one.</summary>
    public string? AdTableText { get; }

    /// <summary>What was read, for the report ("content/gamedata", "out/content/gamedata (bundle)").</summary>
    public string Description { get; }

    /// <summary>The text of a table by asset name.</summary>
    public string TextOf(string assetName) => _texts[assetName];

    /// <summary>The tables loaded and indexed by the game's own loader.</summary>
    /// <exception cref="GameDataException">A table does not map onto its records.</exception>
    public GameTables Load() => GameTables.FromTexts(TextOf);

    /// <summary>
    /// The first error of the rules the game's own load refuses tables on (<see cref="TableRules"/>,
    /// a key written twice included), or null when the game can play <paramref name="tables"/>,
    /// which were loaded from this source.
    /// </summary>
    public TableRules.Finding? FirstRuleError(GameTables tables) =>
        ContentLayout.GameDataAssets.SelectMany(name => TableRules.DuplicateKeys(name, TextOf(name)))
            .Concat(TableRules.Check(tables))
            .FirstOrDefault(f => f.IsError);

    /// <param name="withAdTable">Also read the ad slot table (validate checks it; the simulator has no use for it).</param>
    /// <exception cref="UsageException">Nothing usable at <paramref name="path"/>, or a table is missing or not JSON.</exception>
    public static ContentSource Open(string path, string command, bool withAdTable = true)
    {
        if (File.Exists(path)) return FromBundle(path, command);
        if (!Directory.Exists(path)) throw new UsageException($"{command}: '{path}' does not exist");

        var gameData = Path.Combine(path, ContentLayout.GameData);
        var adData = Path.Combine(path, ContentLayout.AdData);
        if (Directory.Exists(gameData))
        {
            var adFile = ContentLayout.SourceFile(adData, ContentLayout.AdDataAssets[0]);
            return FromFolder(gameData, withAdTable && File.Exists(adFile) ? ContentPacker.ReadTableText(adFile) : null, Path.Combine(path, ArcRegistry.FileName));
        }
        if (File.Exists(gameData))
        {
            var tables = FromBundle(gameData, command);
            return withAdTable && File.Exists(adData) ? new ContentSource(tables.Description, tables._texts, ReadBundleAsset(adData, ContentLayout.AdDataAssets[0], command)) : tables;
        }
        if (File.Exists(ContentLayout.SourceFile(path, ContentLayout.GameDataAssets[0]))) return FromFolder(path, arcsFile: Path.Combine(path, ArcRegistry.FileName));
        throw new UsageException(
            $"{command}: no tables in '{path}': expected a 'gamedata' folder, a packed 'gamedata' bundle or {ContentLayout.GameDataAssets[0]}.json");
    }

    private static ContentSource FromFolder(string folder, string? adTable = null, string? arcsFile = null)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in ContentLayout.GameDataAssets)
            texts[name] = ContentPacker.ReadTableText(ContentLayout.SourceFile(folder, name));
        return new ContentSource(folder, texts, adTable, arcsFile);
    }

    private static ContentSource FromBundle(string file, string command) =>
        new(file + " (bundle)", ReadBundleAssets(file, ContentLayout.GameDataAssets, command));

    private static string ReadBundleAsset(string file, string name, string command) =>
        ReadBundleAssets(file, [name], command)[name];

    /// <summary>The named assets of a bundle file, each checked to be JSON.</summary>
    private static Dictionary<string, string> ReadBundleAssets(string file, IEnumerable<string> names, string command)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var bundle = ContentBundle.Open(file);
            foreach (var name in names)
            {
                if (!bundle.Contains(name)) throw new UsageException($"{file}: the bundle has no asset '{name}'");
                var text = bundle.LoadText(name);
                TableJson.Check($"{file}: asset '{name}'", text);
                texts[name] = text;
            }
        }
        catch (ContentBundleException e)
        {
            throw new UsageException($"{command}: {e.Message}", e);
        }
        return texts;
    }
}
