using System.Numerics;

namespace Fusheng.Screens;

/// <summary>What <see cref="AttributeScreens.Distribution"/> built, for the page that shows it.</summary>
public sealed record AttributeParts(Node Distribute, Label Remain, Node RadarBg, Radar Radar);

/// <summary>
/// The attribute page of a life and its more-points offer, and the parts both attribute pages
/// share: the six rows ("Distribute"), the remaining points and the radar on its paper.
/// </summary>
public static class AttributeScreens
{
    public const float RadarSize = 600f;

    /// <summary>How far inside the radar's paper the corner of a full attribute lies (room for the glyphs).</summary>
    public const float RadarGap = 80f;

    public const float RowHeight = 100f;

    /// <summary>The more-points button's glow: a steady hint of gold, never a pulse.</summary>
    public const float GlowAlpha = 0.12f;

    public static GameAttributeChange Build(GameUi ui)
    {
        ArgumentNullException.ThrowIfNull(ui);
        var t = ui.Theme;
        AttributeParts parts = null!;
        Button back = null!, random = null!, more = null!, begin = null!;
        SkeletonAnimation breathe = null!;

        var page = ui.Page<GameAttributeChange>("GameAttributeChange", p => p.Column("Body", c =>
        {
            c.Row("Header", r =>
            {
                r.Column("Titles", h =>
                {
                    h.Text("Title", "分配属性", t.Type.Title);
                    h.Text("Hint", "点数用完，才好启程", t.Type.Caption);
                }, spacing: t.Space.XS).Grow().Reading();
                parts = Distribution(r, t, onlyRemain: true);
            }, align: LayoutAlign.Center);
            var (radarBg, radar) = RadarPaper(c, t);
            Node distribute = Rows(c, t);
            parts = new AttributeParts(distribute, parts.Remain, radarBg, radar);
            // The key line takes the free room itself, resting on the buttons: its two lines and a
            // gap of the flexible space's would pass the foot in a portrait window.
            var keys = c.Text("Keys", GameAttributeChange.KeysLine, t.Type.Caption with { Color = t.Palette.InkFaint, Size = 30f, LineSpacing = 1.25f }, TextAlign.LowerCenter);
            keys.Node.Grow();
            KeyHint.On(keys, GameAttributeChange.KeysLine, GameAttributeChange.PadKeysLine);
            c.Row("Secondary", r =>
            {
                random = r.Button("Random", "随机分配");
                r.Flex();
                more = r.Button("More", AdEdition.Text("看视频 +5 点", "多得五点"));
                breathe = Breathing(more, t);
            }, spacing: t.Space.M);
            c.Row("Actions", r =>
            {
                back = r.Button("Back", "返回", style: t.QuietButton);
                r.Flex();
                begin = r.Button("Begin", "启程，过这一生", style: t.PrimaryButton);
            }, spacing: t.Space.M);
            // The controls end above the more-points offer's banner strip, so it never lies over them.
        }, spacing: t.Space.S, padding: new Insets(t.Space.PageMargin, t.Space.M + t.Space.XS, t.Space.PageMargin, t.BannerFoot)), p =>
        {
            Apply(p, parts);
            p._randomDistribute = random;
            p._getMoreAttPoint = more;
            p._getMoreAttPointVfx = breathe;
            p._beginLife = begin;
            p._backButton = back;
        });

        // With the radar in the column (portrait, about square) the key line leaves room only for the
        // small spacing above the banner strip's place (as built); beside the radar, for the theme's.
        ArrangeBesideRadar(page, t, parts.RadarBg, besideSpacing: t.Space.M);
        var offer = ui.WatchOffer<GetMoreAttPoints>("GetMoreAttPoints", "多得五点",
            AdEdition.Text("看一段视频，这一生多五个属性点可分。", "这一生多五个属性点可分。"), out var cancel);
        page._getMoreAtt = offer;

        GameUi.On<CloseAttributeChange>(back);
        GameUi.On<ShowMoreAtt>(more);
        GameUi.On<CloseMoreAtt>(cancel);
        GameUi.On<ShowDialogueView>(begin);
        return page;
    }

    /// <summary>Canvas width from which the points page and the fate wheel set their rows beside the radar.</summary>
    public const float BesideWidth = 2200f;

    /// <summary>How wide the radar is drawn beside the rows.</summary>
    public const float BesideRadarWidth = 900f;

    /// <summary>
    /// An attribute page in a wide landscape window: the radar large on the left, the page's
    /// column (header, rows and controls) at the reading width on the right, the two centred
    /// together. In a landscape window too narrow for both (about square) the page keeps its
    /// portrait column. <paramref name="radar"/> stands in the page's body or in the body's first
    /// row (the fate wheel's header); it is left out of its stack and placed by hand beside.
    /// </summary>
    /// <remarks><paramref name="besideSpacing"/>, when given, spaces the page's stack while the radar stands beside it.</remarks>
    public static void ArrangeBesideRadar(UIBase page, Theme t, Node radar, float radarSize = RadarSize, float? besideSpacing = null)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(t);
        ArgumentNullException.ThrowIfNull(radar);
        var body = page.Node.Find("Bg/Body")!;
        var inHeader = !ReferenceEquals(radar.Parent, body);
        if (inHeader && !ReferenceEquals(radar.Parent, body.ChildSpan[0]))
        {
            throw new ArgumentException("the radar stands in the body or in its first row", nameof(radar));
        }

        var stack = body.GetComponent<StackLayout>()!;
        var portraitPadding = stack.Padding;
        var spacing = stack.Spacing;
        var column = Canvas.ReferenceSize.X - 2 * t.Space.PageMargin;
        PageShape.Arrange(page, (wide, canvas) =>
        {
            var beside = wide && canvas.X >= BesideWidth;
            var room = canvas.Y - portraitPadding.Top - portraitPadding.Bottom;
            var radarWidth = MathF.Min(BesideRadarWidth, room);
            var scale = radarWidth / radarSize;
            var gap = t.Space.XL * 2f;
            var left = MathF.Floor((canvas.X - (beside ? radarWidth + gap + column : column)) / 2f);
            if (!wide)
            {
                stack.Padding = portraitPadding;
            }
            else if (beside)
            {
                stack.Padding = portraitPadding with { Left = left + radarWidth + gap, Right = canvas.X - left - radarWidth - gap - column };
            }
            else
            {
                // Landscape but about square: the portrait column in the middle of the page.
                stack.Padding = portraitPadding with { Left = left, Right = canvas.X - left - column };
            }

            stack.Spacing = beside && besideSpacing is { } wider ? wider : spacing;
            radar.Item().Ignore = beside;
            radar.LocalScale = beside ? new Vector3(scale, scale, 1f) : Vector3.One;
            if (beside)
            {
                // Its centre in the middle of the page's height, left of the column; placed from
                // the top left of what it stands in (the body, or the header at the column's top).
                var centre = new Vector2(left + radarWidth / 2f, portraitPadding.Top + room / 2f);
                var origin = inHeader ? new Vector2(stack.Padding.Left, portraitPadding.Top) : Vector2.Zero;
                radar.Place(Vector2.Zero, centre - origin, new Vector2(radarSize), new Vector2(0.5f, 0.5f));
            }
        });
    }

    /// <summary>The fate wheel's refund offer over <paramref name="fateWheel"/> (its page builds it beside itself).</summary>
    public static ResetAttribute ResetOffer(GameUi ui, AttributeChange fateWheel)
    {
        ArgumentNullException.ThrowIfNull(ui);
        var offer = ui.WatchOffer<ResetAttribute>("ResetAttribute", "洗去命格",
            AdEdition.Text("看一段视频，已加在初始属性上的点数全部退回，可重新分配。", "已加在初始属性上的点数全部退回，可重新分配。"),
            out var cancel, p => p._fateWheel = fateWheel);
        GameUi.On<CloseResetAtt>(cancel);
        return offer;
    }

    /// <summary>Sets the shared layout values of an attribute page from what the builders made.</summary>
    public static void Apply(AttributeChange page, AttributeParts parts)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(parts);
        page._childItemsAnchor = parts.Distribute;
        page._remainCount = parts.Remain;
        page._radarBgRect = parts.RadarBg;
        page._radar = parts.Radar;
    }

    /// <summary>
    /// The remaining points, prominent: "尚余 N 点". With <paramref name="onlyRemain"/> the other
    /// parts are left for <see cref="RadarPaper"/> and <see cref="Rows"/>; otherwise all three are
    /// built here one under the other.
    /// </summary>
    public static AttributeParts Distribution(Ui c, Theme t, bool onlyRemain = false)
    {
        ArgumentNullException.ThrowIfNull(c);
        ArgumentNullException.ThrowIfNull(t);
        Label remain = null!;
        c.Row("Remain", r =>
        {
            r.Text("Before", "尚余", t.Type.Subtitle, wrap: false);
            remain = r.Text("Count", "0", t.Type.Number with { Size = 104f, Color = t.Palette.Seal }, TextAlign.MiddleCenter, wrap: false);
            r.Text("After", "点", t.Type.Subtitle, wrap: false);
        }, spacing: t.Space.S, align: LayoutAlign.Center).Reading();
        if (onlyRemain) return new AttributeParts(null!, remain, null!, null!);
        var (bg, radar) = RadarPaper(c, t);
        var rows = Rows(c, t);
        return new AttributeParts(rows, remain, bg, radar);
    }

    /// <summary>The radar on its paper: the faint hexagon, the chart over it, each corner's glyph beyond it.</summary>
    public static (Node RadarBg, Radar Radar) RadarPaper(Ui c, Theme t, float size = RadarSize)
    {
        ArgumentNullException.ThrowIfNull(c);
        ArgumentNullException.ThrowIfNull(t);
        var bg = c.Child("Radar").Sized(size, size).Align(LayoutAlign.Center).Reading();
        bg.AddComponent<RadarGrid>(g =>
        {
            g._face = t.Palette.PaperLight;
            g._line = t.Palette.Hairline;
            g._gap = RadarGap;
            g.RaycastTarget = false;
        });
        var radar = bg.CreateChild("Chart").Stretch().AddComponent<Radar>(r =>
        {
            r._color = t.Palette.Seal with { A = 0.12f };
            r._edge = t.Palette.Ink with { A = 0.75f };
            foreach (var a in t.Attributes) r._hues[a.Type] = a.Hue with { A = 0.5f };
            r.RaycastTarget = false;
        });

        // Each glyph stands just beyond its corner, in the corner's order (the rows' order).
        var r0 = size / 2f - RadarGap + 46f;
        for (var i = 0; i < t.Attributes.Count; i++)
        {
            var angle = (2 + i) * 2f * MathF.PI / 6f;
            var at = new Vector2(r0 * MathF.Cos(angle), -r0 * MathF.Sin(angle));
            var glyph = new Ui(bg, t).Glyph("Corner" + (i + 1), t.Attributes[i].Type, 64f);
            glyph.Place(new Vector2(0.5f, 0.5f), at, new Vector2(64f), new Vector2(0.5f, 0.5f));
        }

        return (bg, radar);
    }

    /// <summary>The node "Distribute": six rows of glyph, name, minus, value and plus.</summary>
    public static Node Rows(Ui c, Theme t)
    {
        ArgumentNullException.ThrowIfNull(c);
        ArgumentNullException.ThrowIfNull(t);
        // Beside the radar of a landscape window the rows are the page's column: its tips rise over them.
        return c.Column("Distribute", d =>
        {
            foreach (var look in t.Attributes) Row(d, t, look);
        }, spacing: t.Space.XS).Reading().KeepsTips();
    }

    private static void Row(Ui d, Theme t, AttributeStyle look)
    {
        var p = t.Palette;
        Label name = null!, value = null!;
        Button minus = null!, plus = null!;
        Node glyph = null!, focus = null!;
        var row = d.Row("Row" + (int)look.Type, r =>
        {
            focus = r.Child("Focus").Fill();
            focus.AddComponent<Image>(i =>
            {
                i.Color = p.PaperDark;
                i.Shape = ImageShape.RoundedRectangle;
                i.CornerRadius = 12f;
                i.RaycastTarget = false;
            });
            focus.SetActive(false);
            glyph = r.Glyph("Glyph", look.Type, 72f);
            name = r.Text("Name", look.Name, t.Type.Body, wrap: false);
            r.Flex();
            minus = Step(r, t, "Minus", "−");
            value = r.Text("Value", "0", t.Type.Number, TextAlign.MiddleCenter, wrap: false);
            value.Node.Width(120f);
            plus = Step(r, t, "Plus", "+");
        }, spacing: t.Space.M, padding: new Insets(t.Space.S, 0f));
        row.Height(RowHeight);
        row.AddComponent<AttributeChangeItem>(i =>
        {
            i._name = name;
            i._value = value;
            i._reduce = minus;
            i._reduceMask = minus.Node.Find("Grey");
            i._add = plus;
            i._addMask = plus.Node.Find("Grey");
            i._glyphDisc = glyph.GetComponent<Image>();
            i._glyphText = glyph.Find("Character")?.GetComponent<Label>();
            i._looks = t.Attributes;
            i._focusMark = focus;
            i._gap = RadarGap;
        });
    }

    /// <summary>A square plus or minus button with a grey cover shown while a press would be refused.</summary>
    private static Button Step(Ui r, Theme t, string name, string sign)
    {
        var size = 88f;
        var button = r.Button(name, sign, style: t.Button with { Height = size, PaddingX = 0f, Text = t.Type.Number with { Size = 56f } });
        var item = button.Node.Item();
        item.MinWidth = 0f;
        item.Width = size;
        var grey = button.Node.CreateChild("Grey").Fill();
        grey.AddComponent<Image>(i =>
        {
            i.Color = t.Palette.Paper with { A = 0.7f };
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = t.Button.CornerRadius;
            i.RaycastTarget = false;
        });
        grey.SetActive(false);
        return button;
    }

    /// <summary>
    /// A faint gold glow behind the more-points button while it may be used. It holds still: only
    /// the level-up breathes, and the page's seal-red button stays the strongest thing on it.
    /// </summary>
    private static SkeletonAnimation Breathing(Button button, Theme t)
    {
        var glow = button.Node.CreateChild("Glow").Fill(new Insets(-10f));
        glow.SetSiblingIndex(0);
        glow.AddComponent<Image>(i =>
        {
            i.Color = t.Palette.Gold with { A = GlowAlpha };
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = t.Button.CornerRadius + 10f;
            i.RaycastTarget = false;
        });
        var animation = button.Node.AddComponent<SkeletonAnimation>();
        animation.AddClip(AnimationClip.Build("animation").Smooth("Glow", AnimProperty.ColorA, 0f, GlowAlpha, 1.6f, GlowAlpha).Create());
        return animation;
    }
}
