using System.Numerics;

namespace Fusheng.Engine;

/// <summary>One laid-out line of a label: <see cref="Length"/> characters of the label's text <see cref="Source"/> from <see cref="Start"/>.</summary>
public readonly record struct TextLine(string Source, int Start, int Length, float Width, Vector2 Offset)
{
    /// <summary>The line's characters, read in place (what a renderer draws every frame).</summary>
    public ReadOnlySpan<char> Chars => Source.AsSpan(Start, Length);

    /// <summary>Whether the line is the label's whole text.</summary>
    public bool IsWholeText => Start == 0 && Length == Source.Length;

    /// <summary>The line as a string of its own: a copy unless it is the whole text, so not for every frame.</summary>
    public string Text => IsWholeText ? Source : Source.Substring(Start, Length);
}

/// <summary>
/// A label's text broken into lines and placed for its alignment. Owned by the label and
/// rebuilt in place when the text, size, rectangle or measurer changes; read it, do not keep it.
/// </summary>
public sealed class TextLayout
{
    internal readonly List<TextLine> LineList = [];

    public IReadOnlyList<TextLine> Lines => LineList;

    /// <summary>Baseline-to-baseline distance (line height times line spacing).</summary>
    public float LineAdvance { get; internal set; }

    /// <summary>Height of one line at spacing 1.</summary>
    public float LineHeight { get; internal set; }

    /// <summary>Width of the widest line.</summary>
    public float Width { get; internal set; }

    /// <summary>Height of all lines: one line height plus an advance per further line.</summary>
    public float Height { get; internal set; }

    public float FontSize { get; internal set; }

    /// <summary>Moves each time the layout is rebuilt (renderers may cache glyph runs by it).</summary>
    public int Version { get; internal set; }
}
