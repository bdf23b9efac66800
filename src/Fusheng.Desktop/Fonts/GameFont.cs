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
    private readonly StringBuilder _scratch = new();
    private bool _resetWanted;

    public GameFont(LoadedFont font)
    {
        Source = font;
        LineBoxPerEm = OpenTypeFile.LineBoxPerEm(font.Data);
        _system = new FontSystem(new FontSystemSettings { TextureWidth = 1024, TextureHeight = 1024 });
        _system.AddFont(font.Data);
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

    public LoadedFont Source { get; }

    /// <summary>Line box per em: the rasteriser's size for an em of one pixel.</summary>
    public float LineBoxPerEm { get; }

    /// <summary>The font to draw an em of this many pixels with.</summary>
    public SpriteFontBase AtEm(float emPixels) => _system.GetFont(emPixels * LineBoxPerEm);

    /// <summary>Throws the glyph cache away (the window's scale changed); call between frames only.</summary>
    public void Reset()
    {
        _system.Reset();
        _resetWanted = false;
    }

    /// <summary>Called before a frame: rebuilds the cache if it outgrew its atlases.</summary>
    public void BeginFrame()
    {
        if (_resetWanted)
        {
            Log.Info("glyph atlases full: rebuilding the glyph cache");
            Reset();
        }
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        if (text.IsEmpty || !(fontSize > 0f))
        {
            return 0f;
        }

        _scratch.Clear().Append(text);
        return AtEm(MeasureEm).MeasureString(_scratch).X * (fontSize / MeasureEm);
    }

    public float LineHeight(float fontSize) => fontSize * LineBoxPerEm;

    public void Dispose() => _system.Dispose();
}
