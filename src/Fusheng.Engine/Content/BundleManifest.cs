using System.Collections.ObjectModel;
using System.Text.Json;

namespace Fusheng.Engine;

/// <summary>
/// The manifest bundle ("AssetBundles"): a bundle holding one asset, <see cref="AssetName"/>,
/// that lists every bundle by name with its 128-bit content hash (<see cref="Hash128"/> of the
/// bundle file's bytes). The listing keeps its order; names compare as exact texts.
/// </summary>
public sealed class BundleManifest
{
    /// <summary>The manifest bundle's own file name.</summary>
    public const string BundleName = "AssetBundles";

    /// <summary>The fixed name of the manifest asset inside the manifest bundle.</summary>
    public const string AssetName = "AssetBundleManifest";

    private readonly Dictionary<string, Hash128> _hashes;

    /// <exception cref="ArgumentException">A name is empty or listed twice.</exception>
    public BundleManifest(IEnumerable<KeyValuePair<string, Hash128>> bundles)
    {
        ArgumentNullException.ThrowIfNull(bundles);
        _hashes = new Dictionary<string, Hash128>(StringComparer.Ordinal);
        var names = new List<string>();
        foreach (var (name, hash) in bundles)
        {
            if (string.IsNullOrEmpty(name)) throw new ArgumentException("A bundle name is empty.", nameof(bundles));
            if (!_hashes.TryAdd(name, hash)) throw new ArgumentException($"Bundle \"{name}\" is listed twice.", nameof(bundles));
            names.Add(name);
        }
        BundleNames = names.AsReadOnly();
        Bundles = new ReadOnlyDictionary<string, Hash128>(_hashes);
    }

    /// <summary>Bundle name → content hash.</summary>
    public IReadOnlyDictionary<string, Hash128> Bundles { get; }

    /// <summary>The bundle names in the manifest's own order.</summary>
    public IReadOnlyList<string> BundleNames { get; }

    public bool Contains(string name) => _hashes.ContainsKey(name);

    /// <exception cref="KeyNotFoundException">The manifest does not list <paramref name="name"/>.</exception>
    public Hash128 GetHash(string name) =>
        _hashes.TryGetValue(name, out var hash) ? hash : throw new KeyNotFoundException($"The manifest does not list bundle \"{name}\".");

    public bool TryGetHash(string name, out Hash128 hash) => _hashes.TryGetValue(name, out hash);

    /// <summary>
    /// Whether <paramref name="bundleBytes"/> are the bundle this manifest lists under
    /// <paramref name="name"/>: check a download against the manifest before storing it.
    /// </summary>
    public bool Matches(string name, ReadOnlySpan<byte> bundleBytes) =>
        _hashes.TryGetValue(name, out var hash) && hash == Hash128.Compute(bundleBytes);

    /// <summary>Hashes the named bundle files in <paramref name="folder"/>, in the order given.</summary>
    /// <exception cref="ContentBundleException">A bundle file is missing.</exception>
    public static BundleManifest Build(string folder, IEnumerable<string> bundleNames)
    {
        var entries = new List<KeyValuePair<string, Hash128>>();
        foreach (var name in bundleNames)
        {
            var path = Path.Combine(folder, name);
            if (!File.Exists(path)) throw new ContentBundleException($"Bundle {path} is missing; it cannot be listed in the manifest.");
            entries.Add(new(name, Hash128.ComputeFile(path)));
        }
        return new BundleManifest(entries);
    }

    /// <exception cref="ContentBundleException">The file is missing or not a manifest bundle.</exception>
    public static BundleManifest Load(string path)
    {
        using var bundle = ContentBundle.Open(path);
        return FromBundle(bundle);
    }

    /// <summary>Reads a manifest bundle's bytes (a downloaded response, say).</summary>
    /// <exception cref="ContentBundleException">The bytes are not a manifest bundle.</exception>
    public static BundleManifest Parse(byte[] bytes)
    {
        using var bundle = ContentBundle.FromBytes(bytes, BundleName);
        return FromBundle(bundle);
    }

    /// <summary>Takes the manifest asset out of an open manifest bundle.</summary>
    /// <exception cref="ContentBundleException">The bundle holds no readable manifest.</exception>
    public static BundleManifest FromBundle(ContentBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        var text = bundle.LoadText(AssetName);
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (!doc.RootElement.TryGetProperty("bundles", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new FormatException("no \"bundles\" list");
            var entries = new List<KeyValuePair<string, Hash128>>();
            foreach (var item in list.EnumerateArray())
            {
                var name = item.GetProperty("name").GetString();
                var hash = item.GetProperty("hash").GetString();
                if (string.IsNullOrEmpty(name)) throw new FormatException("a bundle has no name");
                entries.Add(new(name, Hash128.Parse(hash ?? "")));
            }
            return new BundleManifest(entries);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or ArgumentException)
        {
            throw new ContentBundleException($"Manifest in bundle \"{bundle.Name}\" is damaged: {e.Message}", e);
        }
    }

    /// <summary>The manifest bundle's bytes.</summary>
    public byte[] ToBytes()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("bundles");
            foreach (var name in BundleNames)
            {
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteString("hash", _hashes[name].ToString());
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        var json = AtomicFile.Utf8.GetString(buffer.ToArray());
        return BundleWriter.Build([new(AssetName, json)]);
    }

    /// <summary>Writes the manifest bundle to <paramref name="path"/> atomically.</summary>
    public void Write(string path) => AtomicFile.WriteAllBytes(path, ToBytes());
}
