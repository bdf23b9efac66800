using Fusheng.Engine;
using Microsoft.Xna.Framework.Graphics;

namespace Fusheng.Desktop.Rendering;

/// <summary>
/// The pictures images name as their sprite: PNG files in the "sprites" folder of the packaged
/// content, "card/gold" being sprites/card/gold.png. Each is read on first use and kept; a name
/// that is malformed, missing or unreadable is logged once and drawn as the image's shape, so art
/// can be dropped in later without touching code and a missing file never stops a frame.
/// </summary>
public sealed class SpriteTextures : IDisposable
{
    public const string Folder = "sprites";

    private readonly GraphicsDevice _device;
    private readonly string _root;
    private readonly Dictionary<string, Texture2D?> _cache = new(StringComparer.Ordinal);

    public SpriteTextures(GraphicsDevice device, string contentFolder)
    {
        _device = device;
        _root = Path.GetFullPath(Path.Combine(contentFolder, Folder));
    }

    /// <summary>The sprite's texture, or null to draw the shape instead.</summary>
    public Texture2D? Get(string name)
    {
        if (_cache.TryGetValue(name, out var texture))
        {
            return texture;
        }

        texture = Load(name);
        _cache[name] = texture;
        return texture;
    }

    /// <summary>
    /// The file a sprite name stands for, or null when the name could reach outside the sprites
    /// folder: names are slash-separated parts of letters, digits, '_', '-' and '.', none of
    /// them "." or "..", so content data never picks an arbitrary file.
    /// </summary>
    public string? PathOf(string name)
    {
        if (!IsValidName(name))
        {
            return null;
        }

        var path = Path.GetFullPath(Path.Combine(_root, name.Replace('/', Path.DirectorySeparatorChar) + ".png"));
        return path.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? path : null;
    }

    public static bool IsValidName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 200)
        {
            return false;
        }

        foreach (var part in name.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
            {
                return false;
            }

            foreach (var c in part)
            {
                if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
                {
                    return false;
                }
            }
        }

        return true;
    }

    private Texture2D? Load(string name)
    {
        var path = PathOf(name);
        if (path is null)
        {
            Log.Warning($"sprite '{name}' is not a usable name (letters, digits, '_', '-', '.', parts split by '/'); its shape is drawn instead");
            return null;
        }

        if (FileKinds.OfTarget(path) is not FileKind.Regular and var kind)
        {
            // A fifo would hold the frame for ever.
            Log.Warning(kind == FileKind.Missing
                ? $"sprite '{name}' not found at {path}; its shape is drawn instead"
                : $"sprite '{name}' at {path} is {FileKinds.Describe(kind)}, not a file; its shape is drawn instead");
            return null;
        }

        try
        {
            // Whatever a broken file throws (the decoder's own errors included), the frame goes on.
            using var stream = File.OpenRead(path);
            // The renderer blends premultiplied colour, as the shape textures are made.
            return Texture2D.FromStream(_device, stream, DefaultColorProcessors.PremultiplyAlpha);
        }
        catch (Exception e)
        {
            Log.Warning($"sprite '{name}' could not be read from {path}: {e.Message}; its shape is drawn instead");
            return null;
        }
    }

    public void Dispose()
    {
        foreach (var texture in _cache.Values)
        {
            texture?.Dispose();
        }

        _cache.Clear();
    }
}
