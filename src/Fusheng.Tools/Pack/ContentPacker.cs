using System.Text;
using Fusheng.Engine;

namespace Fusheng.Tools;

/// <summary>
/// Turns a content source folder into what ships beside the game: the bundles "gamedata" and
/// "addata", the manifest bundle "AssetBundles" listing both with their content hashes, and copies
/// of any fonts and sprites. The same source always gives the same bytes, whatever the checkout's line endings.
/// </summary>
public static class ContentPacker
{
    /// <summary>What one pack wrote.</summary>
    public sealed record Result(BundleManifest Manifest, IReadOnlyList<string> WrittenFiles, IReadOnlyDictionary<string, int> AssetCounts);

    /// <summary>Packs <paramref name="contentDir"/> into <paramref name="outDir"/> (created if missing).</summary>
    /// <exception cref="UsageException">The source folder, a table or a font cannot be used.</exception>
    public static Result Pack(string contentDir, string outDir)
    {
        if (!Directory.Exists(contentDir))
            throw new UsageException($"pack: content folder '{contentDir}' does not exist");
        var gameData = ReadAssets(contentDir, ContentLayout.GameData, ContentLayout.GameDataAssets);
        var adData = ReadAssets(contentDir, ContentLayout.AdData, ContentLayout.AdDataAssets);

        var bundles = new List<(string Name, byte[] Bytes)>
        {
            (ContentLayout.GameData, BundleWriter.Build(gameData)),
            (ContentLayout.AdData, BundleWriter.Build(adData)),
        };
        var manifest = new BundleManifest(bundles.Select(b => new KeyValuePair<string, Hash128>(b.Name, Hash128.Compute(b.Bytes))));

        var written = new List<string>();
        try
        {
            Directory.CreateDirectory(outDir);
            foreach (var (name, bytes) in bundles)
            {
                var path = Path.Combine(outDir, name);
                AtomicFile.WriteAllBytes(path, bytes);
                written.Add(path);
            }
            written.AddRange(CopyFolder(Path.Combine(contentDir, ContentLayout.Fonts), Path.Combine(outDir, ContentLayout.Fonts)));
            written.AddRange(CopyFolder(Path.Combine(contentDir, ContentLayout.Sprites), Path.Combine(outDir, ContentLayout.Sprites)));
            // The manifest last: a folder with a manifest is a folder whose bundles are complete.
            var manifestPath = Path.Combine(outDir, BundleManifest.BundleName);
            manifest.Write(manifestPath);
            written.Add(manifestPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"pack: cannot write to '{outDir}': {e.Message}", e);
        }

        return new Result(manifest, written, new Dictionary<string, int>
        {
            [ContentLayout.GameData] = gameData.Count,
            [ContentLayout.AdData] = adData.Count,
        });
    }

    /// <summary>
    /// Reads the named tables of one subfolder as the text the bundle stores: without a byte-order
    /// mark, with "\n" line ends, and checked to be JSON so that a broken table stops the build here
    /// rather than the game at start-up.
    /// </summary>
    internal static List<KeyValuePair<string, string>> ReadAssets(string contentDir, string subfolder, IEnumerable<string> assetNames)
    {
        var folder = Path.Combine(contentDir, subfolder);
        if (!Directory.Exists(folder))
            throw new UsageException($"pack: '{contentDir}' has no '{subfolder}' folder");
        var assets = new List<KeyValuePair<string, string>>();
        foreach (var name in assetNames)
        {
            var path = ContentLayout.SourceFile(folder, name);
            assets.Add(new(name, ReadTableText(path)));
        }
        return assets;
    }

    /// <summary>The text of one JSON table, normalised; a usage error naming the file when it is missing or not JSON.</summary>
    public static string ReadTableText(string path)
    {
        switch (FileKinds.OfTarget(path))
        {
            case FileKind.Regular:
                break;
            case FileKind.Missing:
                throw new UsageException($"{path}: the file is missing");
            case var kind:
                // A folder is not a table; a fifo would block the read for ever.
                throw new UsageException($"{path}: is {FileKinds.Describe(kind)}, not a table file");
        }
        string text;
        try
        {
            text = File.ReadAllText(path, new UTF8Encoding(false, throwOnInvalidBytes: true));
        }
        catch (DecoderFallbackException e)
        {
            throw new UsageException($"{path}: not UTF-8 text: {e.Message}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"{path}: cannot be read: {e.Message}", e);
        }
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        text = text.Replace("\r\n", "\n", StringComparison.Ordinal);
        TableJson.Check(path, text);
        return text;
    }

    private static IEnumerable<string> CopyFolder(string fromDir, string toDir)
    {
        if (!Directory.Exists(fromDir)) return [];
        var written = new List<string>();
        // Ordinal order keeps the output listing stable from one machine to the next.
        foreach (var file in Directory.EnumerateFiles(fromDir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Only files are copied: a fifo would be read for ever, a link to a device without end.
            if (FileKinds.OfTarget(file) is not FileKind.Regular and var kind)
                throw new UsageException($"{file}: is {FileKinds.Describe(kind)}, not a file to package");
            var relative = Path.GetRelativePath(fromDir, file);
            var target = Path.Combine(toDir, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Replaced like the bundles: never written through a link or into a device.
            AtomicFile.Write(target, stream =>
            {
                using var source = File.OpenRead(file);
                source.CopyTo(stream);
            });
            written.Add(target);
        }
        return written;
    }
}
