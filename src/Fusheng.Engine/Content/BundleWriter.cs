using System.IO.Compression;

namespace Fusheng.Engine;

/// <summary>
/// Packs text assets into a bundle. The same assets always give the same bytes (fixed order,
/// fixed time stamps), so a bundle's hash changes only when its content does.
/// </summary>
public static class BundleWriter
{
    private static readonly DateTimeOffset FixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Writes the bundle to <paramref name="path"/> atomically.</summary>
    public static void Write(string path, IEnumerable<KeyValuePair<string, string>> assets) =>
        AtomicFile.WriteAllBytes(path, Build(assets));

    /// <summary>The bundle's bytes.</summary>
    /// <exception cref="ArgumentException">An asset name is empty or given twice.</exception>
    public static byte[] Build(IEnumerable<KeyValuePair<string, string>> assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var sorted = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, text) in assets)
        {
            if (string.IsNullOrEmpty(name) || name.EndsWith('/')) throw new ArgumentException($"\"{name}\" is not an asset name.", nameof(assets));
            ArgumentNullException.ThrowIfNull(text);
            if (!sorted.TryAdd(name, text)) throw new ArgumentException($"Asset \"{name}\" is given twice.", nameof(assets));
        }

        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, text) in sorted)
            {
                var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
                entry.LastWriteTime = FixedTime;
                using var stream = entry.Open();
                stream.Write(AtomicFile.Utf8.GetBytes(text));
            }
        }
        return buffer.ToArray();
    }
}
