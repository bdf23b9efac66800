namespace Fusheng.Framework;

/// <summary>The colours of the game: paper, ink, the seal, gold leaf, and the hairlines between.</summary>
public sealed record ThemePalette(
    Rgba Paper,
    Rgba PaperLight,
    Rgba PaperDark,
    Rgba Hairline,
    Rgba Ink,
    Rgba InkSoft,
    Rgba InkFaint,
    Rgba Seal,
    Rgba SealDark,
    Rgba Gold,
    Rgba GoldLight,
    Rgba Shadow);

/// <summary>
/// Sizes of type on the 1080×1920 canvas. Body text is read at 44 or more with lines about 1.5
/// apart, and a reading column holds no more than about 22 characters (<see cref="Theme.ReadingWidth"/>).
/// </summary>
public sealed record TypeScale(
    TextStyle Display,
    TextStyle Title,
    TextStyle Heading,
    TextStyle Subtitle,
    TextStyle Body,
    TextStyle Caption,
    TextStyle Number,
    int LineCharacters);

/// <summary>The steps of space between things, smallest to largest, and the page's margin.</summary>
public sealed record SpaceScale(float XS, float S, float M, float L, float XL, float PageMargin);

/// <summary>
/// Everything a page needs to look like the game: palette, type, spacing, the styles of panels,
/// buttons and sliders, the card frames of the five rarity tiers and the six attribute glyphs.
/// Pages take their colours and sizes from here and hard-code none.
/// </summary>
public sealed record Theme
{
    public required ThemePalette Palette { get; init; }

    public required TypeScale Type { get; init; }

    public required SpaceScale Space { get; init; }

    /// <summary>A sheet a shade lighter than the page (cards of text, the journal's entries).</summary>
    public required PanelStyle Panel { get; init; }

    /// <summary>A sheet a shade darker than the page (strips and bars).</summary>
    public required PanelStyle Inset { get; init; }

    /// <summary>The one seal-filled button of a page: its primary action.</summary>
    public required ButtonStyle PrimaryButton { get; init; }

    /// <summary>An ink-outlined button for every other action.</summary>
    public required ButtonStyle Button { get; init; }

    /// <summary>A borderless ink button for quiet actions (back, skip).</summary>
    public required ButtonStyle QuietButton { get; init; }

    public required SliderStyle Slider { get; init; }

    /// <summary>Card frames by rarity tier, tier 1 (rarest, gold leaf) first, tier 5 (plain paper) last.</summary>
    public required IReadOnlyList<CardFrameStyle> CardFrames { get; init; }

    /// <summary>The six attributes in table order (耐力 … 魅力).</summary>
    public required IReadOnlyList<AttributeStyle> Attributes { get; init; }

    /// <summary>The widest a column of body text should be.</summary>
    public float ReadingWidth => Type.Body.Size * Type.LineCharacters;

    /// <summary>
    /// The foot a page keeps free under its controls: the height of an ad banner strip (a tenth of
    /// the canvas's width, as the channels' banners are) and a step of space. A page that an offer
    /// with a banner can open over ends its controls above it, so the strip never hides them, and
    /// the unlock notice rests there over no control (it takes 112 units with the paper under it). The store
    /// edition has no banner but keeps the same foot for the notice, so both editions lay out alike.
    /// </summary>
    public float BannerFoot => Canvas.ReferenceSize.X / 10f + Space.S;

    /// <summary>The frame of a rarity tier (1 rarest … 5 commonest); tiers outside that read as the nearest one.</summary>
    public CardFrameStyle CardFrame(int tier) => CardFrames[Math.Clamp(tier, 1, CardFrames.Count) - 1];

    /// <summary>The look of an attribute; <see cref="AttributeType.None"/> has none.</summary>
    public AttributeStyle Attribute(AttributeType type)
    {
        var i = (int)type - 1;
        if (i < 0 || i >= Attributes.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(type), type, "Only the six attributes have a glyph.");
        }

        return Attributes[i];
    }

    /// <summary>The house look: warm paper, ink, the red of a seal.</summary>
    public static Theme Default { get; } = CreateDefault();

    private static Theme CreateDefault()
    {
        var p = new ThemePalette(
            Paper: Rgba.FromHex("#F3EBDD"),
            PaperLight: Rgba.FromHex("#FAF5EC"),
            PaperDark: Rgba.FromHex("#E7DCC8"),
            Hairline: Rgba.FromHex("#CDBEA5"),
            Ink: Rgba.FromHex("#2B2622"),
            InkSoft: Rgba.FromHex("#6B6158"),
            InkFaint: Rgba.FromHex("#7A6F63"),
            Seal: Rgba.FromHex("#B8322A"),
            SealDark: Rgba.FromHex("#8E2520"),
            Gold: Rgba.FromHex("#B98A2E"),
            GoldLight: Rgba.FromHex("#EBD391"),
            Shadow: Rgba.FromHex("#2B262218"));

        var type = new TypeScale(
            Display: new TextStyle(168f, p.Ink, LineSpacing: 1.2f),
            Title: new TextStyle(72f, p.Ink, Bold: true, LineSpacing: 1.3f),
            Heading: new TextStyle(54f, p.Ink, Bold: true, LineSpacing: 1.4f),
            Subtitle: new TextStyle(52f, p.InkSoft, LineSpacing: 1.4f),
            Body: new TextStyle(44f, p.Ink),
            Caption: new TextStyle(36f, p.InkSoft),
            Number: new TextStyle(48f, p.Ink, Bold: true, LineSpacing: 1.2f),
            LineCharacters: 22);

        var space = new SpaceScale(XS: 8f, S: 16f, M: 32f, L: 56f, XL: 96f, PageMargin: 56f);

        // Disabled controls keep a caption dark enough to read on their greyed face.
        var disabled = new ControlColors(p.PaperDark, p.Hairline, p.InkFaint);
        var buttonText = new TextStyle(44f, p.Ink, LineSpacing: 1.2f);
        return new Theme
        {
            Palette = p,
            Type = type,
            Space = space,
            Panel = new PanelStyle(p.PaperLight, p.Hairline, 2f, 12f, new Insets(40f, 32f)),
            Inset = new PanelStyle(p.PaperDark, p.Hairline, 2f, 12f, new Insets(32f, 20f)),
            PrimaryButton = new ButtonStyle(
                p.Seal, p.SealDark, p.PaperLight, buttonText.WithColor(p.PaperLight) with { Bold = true },
                Height: 112f, EdgeWidth: 0f, CornerRadius: 14f, PaddingX: 64f, disabled, HoverLighten: 0.14f),
            Button = new ButtonStyle(
                p.Paper, p.Ink, p.Ink, buttonText,
                Height: 112f, EdgeWidth: 3f, CornerRadius: 14f, PaddingX: 56f, disabled, HoverLighten: 0.7f, PressDarken: 0.08f),
            QuietButton = new ButtonStyle(
                p.Paper with { A = 0f }, p.Paper with { A = 0f }, p.InkSoft, buttonText.WithColor(p.InkSoft),
                Height: 96f, EdgeWidth: 0f, CornerRadius: 14f, PaddingX: 32f,
                disabled with { Face = p.Paper with { A = 0f }, Edge = p.Paper with { A = 0f } }, HoverLighten: 0f, PressDarken: 0.06f,
                // No face at rest; under the mouse a darker sheet comes up behind a caption in full ink.
                HoverFace: p.PaperDark, HoverCaption: p.Ink),
            Slider = new SliderStyle(p.PaperDark, p.Seal, p.PaperLight, p.Ink, Height: 72f, TrackHeight: 12f, HandleSize: 56f),
            CardFrames =
            [
                // Tier 1, the rarest: gold leaf, a double rule, corner marks and a warm glow.
                new CardFrameStyle(1, "绝", Rgba.FromHex("#F7E9BF"), p.Gold, 10f, Rgba.FromHex("#D9B45A"), 22f, p.Gold, true, Rgba.FromHex("#E8C25A66")),
                new CardFrameStyle(2, "奇", Rgba.FromHex("#F1E8F0"), Rgba.FromHex("#7A5A8E"), 6f, Rgba.FromHex("#B59BC4"), 18f, Rgba.FromHex("#7A5A8E"), true, Rgba.Clear),
                new CardFrameStyle(3, "珍", Rgba.FromHex("#EAEEF2"), Rgba.FromHex("#4C6790"), 5f, Rgba.FromHex("#9DB0CA"), 16f, Rgba.FromHex("#4C6790"), false, Rgba.Clear),
                new CardFrameStyle(4, "良", Rgba.FromHex("#EEF1E8"), Rgba.FromHex("#5E8A78"), 4f, Rgba.Clear, 0f, Rgba.FromHex("#5E8A78"), false, Rgba.Clear),
                // Tier 5, the commonest: plain paper with a hairline.
                new CardFrameStyle(5, "凡", p.PaperLight, p.Hairline, 3f, Rgba.Clear, 0f, p.InkFaint, false, Rgba.Clear),
            ],
            Attributes =
            [
                new AttributeStyle(AttributeType.NaiLi, "耐力", "耐", Rgba.FromHex("#6F7D4A")),
                new AttributeStyle(AttributeType.LiLiang, "力量", "力", Rgba.FromHex("#A4583A")),
                new AttributeStyle(AttributeType.ZhiLi, "智力", "智", Rgba.FromHex("#4A5F8E")),
                new AttributeStyle(AttributeType.MinJie, "敏捷", "敏", Rgba.FromHex("#3D7F78")),
                new AttributeStyle(AttributeType.YunQi, "运气", "运", Rgba.FromHex("#A07A2E")),
                new AttributeStyle(AttributeType.MeiLi, "魅力", "魅", Rgba.FromHex("#985077")),
            ],
        };
    }
}
