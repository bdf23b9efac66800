using System.IO.Compression;
using System.Text;

namespace Fusheng.Engine;

/// <summary>
/// One bundle file: a zip archive of named UTF-8 text assets. The file is read into memory when
/// opened, so the file on disk stays free to be replaced by a download while the bundle is in use.
/// </summary>
/// <remarks>
/// Asset lookup is by the exact stored name first; failing that, by the name without its extension
/// ignoring case ("Event_Data" finds "event_data.json"), as long as that match is unique.
/// </remarks>
public sealed class ContentBundle : IDisposable
{
    // Texts are tables and lists: anything near this is a damaged or hostile archive, not content.
    internal const long MaxAssetBytes = 64L * 1024 * 1024;

    private readonly object _gate = new();
    private readonly string _origin;
    private ZipArchive? _archive;
    private readonly Dictionary<string, ZipArchiveEntry> _entries = new(StringComparer.Ordinal);

    private ContentBundle(string name, string origin, ZipArchive archive)
    {
        Name = name;
        _origin = origin;
        _archive = archive;
        foreach (var entry in archive.Entries)
        {
            if (entry.FullName.EndsWith('/')) continue; // folder entries from hand-made archives
            if (!_entries.TryAdd(entry.FullName, entry))
                throw new ContentBundleException($"Bundle {origin} is damaged: asset \"{entry.FullName}\" appears twice.");
        }
        AssetNames = _entries.Keys.OrderBy(n => n, StringComparer.Ordinal).ToArray();
    }

    /// <exception cref="ContentBundleException">The file is missing, unreadable or not a bundle.</exception>
    public static ContentBundle Open(string path)
    {
        // Only a file is read: a fifo at the name would block the read for ever.
        var kind = FileKinds.OfTarget(path);
        if (kind is not (FileKind.Regular or FileKind.Missing or FileKind.Unknown))
            throw new ContentBundleException($"Bundle {path} cannot be read: it is {FileKinds.Describe(kind)}, not a file.");
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentBundleException($"Bundle {path} cannot be read: {e.Message}", e);
        }
        return FromBytes(bytes, Path.GetFileName(path), path);
    }

    /// <summary>Opens a bundle held in memory (a downloaded response, say).</summary>
    /// <exception cref="ContentBundleException">The bytes are not a bundle.</exception>
    public static ContentBundle FromBytes(byte[] bytes, string name) => FromBytes(bytes, name, $"\"{name}\"");

    private static ContentBundle FromBytes(byte[] bytes, string name, string origin)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            var archive = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            return new ContentBundle(name, origin, archive);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException)
        {
            throw new ContentBundleException($"Bundle {origin} is damaged or not a bundle: {e.Message}", e);
        }
    }

    public string Name { get; }

    /// <summary>The stored asset names in ordinal order.</summary>
    public IReadOnlyList<string> AssetNames { get; }

    public bool IsLoaded
    {
        get { lock (_gate) return _archive != null; }
    }

    public bool Contains(string name) => Resolve(name) != null;

    /// <exception cref="ContentBundleException">No such asset, the asset is damaged, or the bundle was unloaded.</exception>
    public string LoadText(string name)
    {
        lock (_gate)
        {
            if (_archive == null) throw new ContentBundleException($"Bundle {_origin} has been unloaded; \"{name}\" cannot be read.");
            var entry = Resolve(name) ?? throw new ContentBundleException($"Bundle {_origin} has no asset \"{name}\".");
            return ReadEntry(entry);
        }
    }

    /// <summary>Reads an asset off the main thread; the request completes on a later frame of the loop.</summary>
    public BundleRequest LoadTextAsync(string name) => BundleRequest.Start(this, name);

    /// <summary>Frees the archive; assets already read stay valid.</summary>
    public void Unload()
    {
        lock (_gate)
        {
            _archive?.Dispose();
            _archive = null;
        }
    }

    public void Dispose() => Unload();

    private ZipArchiveEntry? Resolve(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_entries.TryGetValue(name, out var exact)) return exact;
        ZipArchiveEntry? found = null;
        foreach (var (stored, entry) in _entries)
        {
            if (!string.Equals(Path.GetFileNameWithoutExtension(stored), name, StringComparison.OrdinalIgnoreCase)) continue;
            if (found != null) return null; // ambiguous: refuse to guess
            found = entry;
        }
        return found;
    }

    private string ReadEntry(ZipArchiveEntry entry)
    {
        try
        {
            if (entry.Length > MaxAssetBytes) throw new InvalidDataException($"the asset claims {entry.Length} bytes");
            using var stream = entry.Open();
            using var buffer = new MemoryStream((int)entry.Length);
            var chunk = new byte[81920];
            int read;
            while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (buffer.Length + read > MaxAssetBytes) throw new InvalidDataException("the asset is larger than it claims");
                buffer.Write(chunk, 0, read);
            }
            var bytes = buffer.GetBuffer().AsSpan(0, (int)buffer.Length);
            if (bytes.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[Encoding.UTF8.Preamble.Length..];
            return AtomicFile.Utf8.GetString(bytes);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or DecoderFallbackException)
        {
            throw new ContentBundleException($"Bundle {_origin}: asset \"{entry.FullName}\" is damaged: {e.Message}", e);
        }
    }
}
