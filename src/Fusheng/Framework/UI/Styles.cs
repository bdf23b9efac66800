namespace Fusheng.Framework;

/// <summary>A face of text: size in canvas units, colour, weight and line spacing.</summary>
public readonly record struct TextStyle(float Size, Rgba Color, bool Bold = false, float LineSpacing = 1.5f)
{
    public TextStyle WithColor(Rgba color) => this with { Color = color };
}

/// <summary>Sheet of paper a shade off the page, with a hairline edge.</summary>
public sealed record PanelStyle(Rgba Face, Rgba Edge, float EdgeWidth, float CornerRadius, Insets Padding);

/// <summary>
/// A button: its face, hairline edge and caption at rest; under the mouse the face lightens,
/// pressed it darkens and shrinks a little, disabled it greys out with a caption still legible.
/// A button with no face at rest (a quiet, text-only one) names the face and caption it shows
/// under the mouse instead (<see cref="HoverFace"/>, <see cref="HoverCaption"/>); pressed, that
/// face darkens.
/// </summary>
public sealed record ButtonStyle(
    Rgba Face,
    Rgba Edge,
    Rgba Caption,
    TextStyle Text,
    float Height,
    float EdgeWidth,
    float CornerRadius,
    float PaddingX,
    ControlColors DisabledColors,
    float HoverLighten = 0.15f,
    float PressDarken = 0.12f,
    float PressedScale = 0.96f,
    Rgba? HoverFace = null,
    Rgba? HoverCaption = null)
{
    public ControlColors Normal => new(Face, Edge, Caption);

    public ControlColors Hover => new(HoverFace ?? Shade.Lighten(Face, HoverLighten), Edge, HoverCaption ?? Caption);

    public ControlColors Pressed =>
        new(Shade.Darken(HoverFace ?? Face, PressDarken), Shade.Darken(Edge, PressDarken), HoverCaption ?? Caption);
}

/// <summary>A horizontal slider: a rounded track, the filled part, and a round handle.</summary>
public sealed record SliderStyle(Rgba Track, Rgba Fill, Rgba Handle, Rgba HandleEdge, float Height, float TrackHeight, float HandleSize);

/// <summary>
/// The frame of a card of one rarity tier: the paper it is printed on, its edge, an inner rule,
/// and for the rarer tiers corner marks and a glow behind the card.
/// </summary>
public sealed record CardFrameStyle(
    int Tier,
    string Mark,
    Rgba Paper,
    Rgba Edge,
    float EdgeWidth,
    Rgba Rule,
    float RuleInset,
    Rgba Accent,
    bool CornerMarks,
    Rgba Glow);

/// <summary>An attribute's own muted hue, with the character its glyph shows.</summary>
public sealed record AttributeStyle(AttributeType Type, string Name, string Glyph, Rgba Hue);

/// <summary>Light and dark steps of a colour, mixed towards white or black.</summary>
public static class Shade
{
    public static Rgba Lighten(Rgba c, float amount) => Rgba.Lerp(c, Rgba.White with { A = c.A }, amount);

    public static Rgba Darken(Rgba c, float amount) => Rgba.Lerp(c, Rgba.Black with { A = c.A }, amount);

    /// <summary>The colour with its saturation pulled towards its own grey.</summary>
    public static Rgba Mute(Rgba c, float amount)
    {
        var grey = c.R * 0.3f + c.G * 0.59f + c.B * 0.11f;
        return Rgba.Lerp(c, new Rgba(grey, grey, grey, c.A), amount);
    }
}
