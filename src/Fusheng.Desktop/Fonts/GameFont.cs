using System.Text;
using FontStashSharp;
using Fusheng.Engine;

namespace Fusheng.Desktop.Fonts;

/// <summary>
/// The game's one font: a FontStashSharp font system with a dynamic glyph atlas, sized by the
/// em as the game's layouts are (a Chinese character of size 32 is 32 units wide), and the text
/// measurer labels lay out with, so wrapping matches what is drawn.
/// </summary>
public sealed class GameFont : ITextMeasurer, IDisposable
{
    // Measuring happens at a large size so that the rounding of glyph advances to whole pixels
    // stays far below what a drawn line shows.
    private const float MeasureEm = 256f;
    private const int MaxAtlases = 3;

    private readonly FontSystem _system;
    private static readonly Microsoft.Xna.Framework.Color[] WhiteBlock = Enumerable.Repeat(Microsoft.Xna.Framework.Color.White, 16).ToArray();

    private readonly StringBuilder _scratch = new();
    private readonly Dictionary<long, float> _shortRuns = [];
    private readonly Dictionary<Microsoft.Xna.Framework.Graphics.Texture2D, System.Numerics.Vector2?> _whiteTexels = [];
    private bool _resetWanted;

    /// <remarks>
    /// The rasteriser copies each face it is given, so the font's bytes are not kept here: the
    /// caller's copy (a Chinese face is several megabytes) can go once the font is made.
    /// </remarks>
    public GameFont(LoadedFont font)
    {
        Path = font.Path;
        LineBoxPerEm = OpenTypeFile.LineBoxPerEm(font.Data);
        _system = new FontSystem(new FontSystemSettings { TextureWidth = 1024, TextureHeight = 1024 });
        _system.AddFont(font.Data);
        if (font.Fallback is { } fallback)
        {
            // Glyphs the Chinese font lacks are looked up here, each font sized by its own line box.
            _system.AddFont(fallback.Data);
        }

        // Glyph sizes come and go with window resizes and scale tweens: past a few atlases the
        // cache is rebuilt from what is on screen rather than growing without end.
        _system.CurrentAtlasFull += (_, _) =>
        {
            if (_system.Atlases.Count >= MaxAtlases)
            {
                _resetWanted = true;
            }
        };
    }

    /// <summary>The file the font came from.</summary>
    public string Path { get; }

    /// <summary>Line box per em: the rasteriser's size for an em of one pixel.</summary>
    public float LineBoxPerEm { get; }

    /// <summary>The font to draw an em of this many pixels with.</summary>
    public SpriteFontBase AtEm(float emPixels) => _system.GetFont(emPixels * LineBoxPerEm);

    /// <summary>Throws the glyph cache away (the window's scale changed); call between frames only.</summary>
    public void Reset()
    {
        _system.Reset();
        _whiteTexels.Clear();
        _resetWanted = false;
    }

    /// <summary>Called before a frame: rebuilds the cache if it outgrew its atlases.</summary>
    public void BeginFrame()
    {
        if (_resetWanted)
        {
            Log.Debug("glyph atlases full: rebuilding the glyph cache");
            Reset();
        }
    }

    /// <summary>
    /// A solid white texel inside one of the glyph atlases, so that flat colour drawn between
    /// lines of text can share their texture and draw call. A 4×4 block is set aside in an atlas
    /// the first time it is asked about; false for textures that are no atlas of ours or have no room.
    /// </summary>
    public bool TryGetWhiteTexel(Microsoft.Xna.Framework.Graphics.Texture2D texture, out System.Numerics.Vector2 uv)
    {
        if (!_whiteTexels.TryGetValue(texture, out var known))
        {
            known = null;
            foreach (var atlas in _system.Atlases)
            {
                int x = 0, y = 0;
                if (ReferenceEquals(atlas.Texture, texture) && atlas.AddRect(4, 4, ref x, ref y))
                {
                    texture.SetData(0, new Microsoft.Xna.Framework.Rectangle(x, y, 4, 4), WhiteBlock, 0, WhiteBlock.Length);
                    known = new System.Numerics.Vector2((x + 2f) / texture.Width, (y + 2f) / texture.Height);
                    break;
                }
            }

            _whiteTexels[texture] = known;
        }

        uv = known.GetValueOrDefault();
        return known.HasValue;
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        if (text.IsEmpty || !(fontSize > 0f))
        {
            return 0f;
        }

        var scale = fontSize / MeasureEm;
        if (text.Length > 2)
        {
            return MeasureAtEm(text) * scale;
        }

        // Wrapping measures a text one unit at a time (a character, with the mark that closes
        // it): each such run is measured once and remembered, which makes breaking a new journal
        // entry into lines several times cheaper. Short runs measure the same whatever surrounds them.
        var key = text.Length == 1 ? (1L << 32) | text[0] : (2L << 32) | ((long)text[1] << 16) | text[0];
        if (!_shortRuns.TryGetValue(key, out var em))
        {
            if (_shortRuns.Count >= ShortRunsKept)
            {
                _shortRuns.Clear();
            }

            em = MeasureAtEm(text);
            _shortRuns[key] = em;
        }

        return em * scale;
    }

    /// <summary>Short runs remembered at most; past this the memory starts afresh.</summary>
    internal const int ShortRunsKept = 16384;

    private float MeasureAtEm(ReadOnlySpan<char> text)
    {
        _scratch.Clear().Append(text);
        return AtEm(MeasureEm).MeasureString(_scratch).X;
    }

    public float LineHeight(float fontSize) => fontSize * LineBoxPerEm;

    /// <summary>
    /// The measurer for a window that draws <paramref name="pixelsPerUnit"/> pixels per canvas
    /// unit: widths come out as the glyphs are drawn there, each advance rounded to whole pixels
    /// as the rasteriser places it. Scaled from one large size instead, a line of 22 characters
    /// drawn at 24.75 pixels an em is 5 pixels wider than it was measured, and its last character
    /// falls past the edge of a clipped list. A new scale needs a new measurer (the layout sees
    /// the change and measures afresh).
    /// </summary>
    public ITextMeasurer AtScale(float pixelsPerUnit) => new PixelMeasurer(this, pixelsPerUnit);

    public void Dispose() => _system.Dispose();

    /// <summary>Widths as drawn at one window scale; short runs remembered as <see cref="GameFont.MeasureWidth"/> does.</summary>
    private sealed class PixelMeasurer(GameFont font, float pixelsPerUnit) : ITextMeasurer
    {
        // Past this the renderer draws glyphs of this many pixels scaled up, and below one pixel
        // nothing at all: there the font's own widths are as good as any.
        private const float LargestDrawnEm = 400f;

        private readonly Dictionary<(long Run, float Size), float> _shortRuns = [];

        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
        {
            var em = fontSize * pixelsPerUnit;
            if (text.IsEmpty || !(em >= 1f) || em > LargestDrawnEm)
            {
                return font.MeasureWidth(text, fontSize);
            }

            if (text.Length > 2)
            {
                return Drawn(text, em);
            }

            var run = text.Length == 1 ? (1L << 32) | text[0] : (2L << 32) | ((long)text[1] << 16) | text[0];
            if (!_shortRuns.TryGetValue((run, fontSize), out var width))
            {
                if (_shortRuns.Count >= ShortRunsKept)
                {
                    _shortRuns.Clear();
                }

                width = Drawn(text, em);
                _shortRuns[(run, fontSize)] = width;
            }

            return width;
        }

        private float Drawn(ReadOnlySpan<char> text, float em)
        {
            var scratch = font._scratch.Clear().Append(text);
            return font.AtEm(em).MeasureString(scratch).X / pixelsPerUnit;
        }

        public float LineHeight(float fontSize) => font.LineHeight(fontSize);
    }
}
