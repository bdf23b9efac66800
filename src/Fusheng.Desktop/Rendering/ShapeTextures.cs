using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Fusheng.Desktop.Rendering;

/// <summary>
/// Textures of the procedural shapes, made on first use and cached by size bucket: a disc and
/// rings of quantised thickness, each a power of two across so that drawing one at up to half
/// or double its size still keeps a smooth edge. White with premultiplied alpha, tinted when drawn.
/// </summary>
public sealed class ShapeTextures : IDisposable
{
    public const int MinSize = 16;
    public const int MaxSize = 1024;

    /// <summary>Ring thickness is kept in steps of 1/RingSteps of the radius.</summary>
    public const int RingSteps = 64;

    private readonly GraphicsDevice _device;
    private readonly Dictionary<int, Texture2D> _cache = [];
    private readonly HashSet<Texture2D> _discs = [];

    public ShapeTextures(GraphicsDevice device)
    {
        _device = device;
    }

    /// <summary>A filled circle about <paramref name="pixels"/> across.</summary>
    public Texture2D Disc(float pixels) => Get(Bucket(pixels), RingSteps);

    /// <summary>A ring about <paramref name="pixels"/> across whose band is <paramref name="thicknessPerRadius"/> of the radius.</summary>
    public Texture2D Ring(float pixels, float thicknessPerRadius)
    {
        var steps = (int)MathF.Round(Math.Clamp(thicknessPerRadius, 0f, 1f) * RingSteps);
        return Get(Bucket(pixels), Math.Max(1, steps));
    }

    /// <summary>
    /// Whether the texture is a disc: its centre is solid white, so flat colour drawn between
    /// shapes can sample it there and stay in the same draw call.
    /// </summary>
    public bool IsDisc(Texture2D? texture) => texture is not null && _discs.Contains(texture);

    internal static int Bucket(float pixels)
    {
        var size = MinSize;
        while (size < pixels && size < MaxSize)
        {
            size *= 2;
        }

        return size;
    }

    private Texture2D Get(int size, int thicknessSteps)
    {
        var key = size * (RingSteps + 1) + thicknessSteps;
        if (!_cache.TryGetValue(key, out var texture))
        {
            texture = new Texture2D(_device, size, size);
            texture.SetData(Rasterise(size, thicknessSteps / (float)RingSteps));
            _cache[key] = texture;
            if (thicknessSteps == RingSteps)
            {
                _discs.Add(texture);
            }
        }

        return texture;
    }

    /// <summary>Coverage of a ring (a disc when the band is the whole radius), one pixel of soft edge.</summary>
    internal static Color[] Rasterise(int size, float thicknessPerRadius)
    {
        var pixels = new Color[size * size];
        var r = size / 2f;
        var inner = r * (1f - thicknessPerRadius);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5f - r;
                var dy = y + 0.5f - r;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var outer = Math.Clamp(r - d, 0f, 1f);
                var hole = thicknessPerRadius >= 1f ? 1f : Math.Clamp(d - inner, 0f, 1f);
                var a = (byte)MathF.Round(outer * hole * 255f);
                pixels[y * size + x] = new Color(a, a, a, a);
            }
        }

        return pixels;
    }

    public void Dispose()
    {
        foreach (var t in _cache.Values)
        {
            t.Dispose();
        }

        _cache.Clear();
        _discs.Clear();
    }
}
