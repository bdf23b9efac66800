using System.Numerics;

namespace Fusheng.Screens;

/// <summary>
/// The talent page and its re-deal offer, as the game scene lays them out: a hand of nine cards
/// in three columns, the count above, the re-deal offer and the way on below, ending above the
/// offer's banner strip.
/// </summary>
public static class TalentScreens
{
    public const int CardCount = TalentDeal.HandSize;
    public const int Columns = 3;

    /// <summary>Card height to width.</summary>
    public const float CardAspect = 1.3f;

    /// <summary>Seconds a press on a card must last to show the description.</summary>
    public const float LongPress = 0.5f;

    public static TalentSelect Build(GameUi ui)
    {
        ArgumentNullException.ThrowIfNull(ui);
        var t = ui.Theme;
        var cards = new List<TalentItem>(CardCount);
        Label count = null!, redealLine = null!;
        Button back = null!, redeal = null!, go = null!;

        var margin = t.Space.PageMargin;
        var gap = t.Space.M;
        var cardWidth = MathF.Floor((Canvas.ReferenceSize.X - 2 * margin - (Columns - 1) * gap) / Columns);
        var cardHeight = MathF.Floor(cardWidth * CardAspect);

        var page = ui.Page<TalentSelect>("TalentSelect", p => p.Column("Body", c =>
        {
            c.Row("Header", r =>
            {
                r.Text("Title", "择天赋", t.Type.Title);
                r.Flex();
                count = r.Text("Count", string.Format(TalentSelect.CountFormat, 0), t.Type.Number with { Color = t.Palette.Seal }, TextAlign.MiddleRight, wrap: false);
            }).Reading();
            c.Text("Hint", "翻开卡牌，择其三；按住一张可读它的来历", t.Type.Caption).Reading();
            c.Column("Hand", h =>
            {
                for (var row = 0; row * Columns < CardCount; row++)
                {
                    h.Row("Row" + (row + 1), r =>
                    {
                        for (var col = 0; col < Columns && row * Columns + col < CardCount; col++)
                        {
                            cards.Add(Card(r, row * Columns + col, t, cardWidth, cardHeight));
                        }
                    }, spacing: gap, justify: LayoutAlign.Center);
                }
            }, spacing: gap).Reading();
            c.Flex();
            KeyHint.On(c.Text("Keys", TalentSelect.KeysLine, t.Type.Caption with { Color = t.Palette.InkFaint, Size = 30f }, TextAlign.MiddleCenter),
                TalentSelect.KeysLine, TalentSelect.PadKeysLine);
            c.Row("Redeal", r =>
            {
                redeal = r.Button("Button", "换一手");
                redealLine = r.Text("Line", "", t.Type.Caption);
                redealLine.Node.Grow();
            }, spacing: t.Space.M);
            c.Row("Actions", r =>
            {
                back = r.Button("Back", "返回", style: t.QuietButton);
                r.Flex();
                go = r.Button("Go", "择定，去分配属性", style: t.PrimaryButton);
            }, spacing: t.Space.M);
            // The controls end above the re-deal offer's banner strip, so it never lies over them.
        }, spacing: t.Space.S, padding: new Insets(margin, t.Space.M + t.Space.XS, margin, t.BannerFoot)), p =>
        {
            p._talentUIs = cards;
            p._talentIcons = TalentLooks.Icons(t);
            p._rarityIcons = TalentLooks.Frames(t);
            p._countText = count;
            p._redealText = redealLine;
            p._redealButton = redeal;
            p._goButton = go;
            p._backButton = back;
        });

        ArrangeHand(page, t, cards, cardWidth, cardHeight, gap);
        var offer = ui.WatchOffer<RefreshTalentAd>("RefreshTalentAd", "换一手牌",
            AdEdition.Text("看一段视频，整手牌重新发过。每换一次，必出的绝品天赋多一张。", "整手牌重新发过。每换一次，必出的绝品天赋多一张。"),
            out var cancel, p => p._talentSelect = page);
        page._refreshTalentAd = offer;

        GameUi.On<CloseTalent>(back);
        GameUi.On<ShowRefreshTalent>(redeal, s => s._talentSelect = page);
        GameUi.On<ShowAttributeChange>(go);
        GameUi.On<CloseRefreshAd>(cancel);
        return page;
    }

    /// <summary>Cards a row in a landscape window wide enough for them.</summary>
    public const int WideColumns = 5;

    /// <summary>How much larger the hand may be drawn in a landscape window, where two rows leave the height to spare.</summary>
    public const float WideHandScale = 1.35f;

    /// <summary>
    /// The hand in a landscape window: the nine cards in rows of five (the first row holds cards
    /// 1–5, the second 6–9, so their keys still read in order), drawn up to a third larger where
    /// the width allows, the header and controls spanning the rows; where five do not fit (about
    /// square) the three columns stay, centred.
    /// </summary>
    private static void ArrangeHand(TalentSelect page, Theme t, List<TalentItem> cards, float cardWidth, float cardHeight, float gap)
    {
        var body = page.Node.Find("Bg/Body")!;
        var hand = body.Find("Hand")!;
        var rows = new[] { hand.Find("Row1")!, hand.Find("Row2")!, hand.Find("Row3")! };
        var stack = body.GetComponent<StackLayout>()!;
        var portraitPadding = stack.Padding;
        var spacing = stack.Spacing;
        PageShape.Arrange(page, (wide, canvas) =>
        {
            var margin = t.Space.PageMargin;
            var handWidth = WideColumns * cardWidth + (WideColumns - 1) * gap;
            var columns = wide && canvas.X >= handWidth + 2 * margin ? WideColumns : Columns;
            var spread = columns == WideColumns;
            // The cards keep their size in the layout and are drawn larger: the hand's node is
            // scaled from its top and given the height the larger rows take.
            var scale = spread ? Math.Clamp((canvas.X - 2 * margin) / handWidth, 1f, WideHandScale) : 1f;
            var width = spread ? handWidth * scale : Canvas.ReferenceSize.X - 2 * margin;
            var item = hand.Item();
            item.Width = spread ? handWidth : null;
            item.Height = spread ? (2 * cardHeight + gap) * scale : null;
            item.Align = spread ? LayoutAlign.Center : null;
            hand.Pivot = spread ? new Vector2(0.5f, 0f) : new Vector2(0.5f, 0.5f);
            hand.LocalScale = new Vector3(scale, scale, 1f);
            var left = wide ? MathF.Floor((canvas.X - width) / 2f) : portraitPadding.Left;
            stack.Padding = wide ? portraitPadding with { Left = left, Right = canvas.X - left - width } : portraitPadding;
            for (var i = 0; i < cards.Count; i++)
            {
                var row = rows[i / columns];
                var card = cards[i].Node;
                if (!ReferenceEquals(card.Parent, row)) card.SetParent(row);
                card.SetSiblingIndex(i % columns);
            }

            rows[2].SetActive(columns == Columns);
            // Two rows of cards leave room for the theme's spacing; three (as built) and the key line
            // leave only the small one above the banner strip's place.
            stack.Spacing = spread ? t.Space.M : spacing;
        });
    }

    /// <summary>The 详 button in the talent side's top right corner: its top and height.</summary>
    private const float DesButtonTop = 10f;
    private const float DesButtonHeight = 72f;

    /// <summary>How far the description's paper stands inside the card.</summary>
    private const float DesInset = 10f;

    /// <summary>Room on either side of the talent side's icon, name and effect.</summary>
    private const float CardPaddingX = 30f;

    /// <summary>One card: the turning node with its cover and its talent side, and the star burst over it.</summary>
    private static TalentItem Card(Ui row, int index, Theme t, float width, float height)
    {
        var p = t.Palette;
        var node = row.Child("Card" + (index + 1)).Sized(width, height);

        var turn = node.CreateChild("Turn").Stretch();
        turn.AddComponent<Image>(i => i.Color = Rgba.Clear);
        var select = turn.AddComponent<Button>();

        // The cover: ink with a gold rule and a ring, alike on every card; the key that turns it in the corner.
        var front = turn.CreateChild("Front").Stretch();
        Shape(front, p.Ink, 18f);
        var rule = front.CreateChild("Rule").Stretch(18f, 18f, 18f, 18f);
        Shape(rule, p.Gold, 10f);
        Shape(rule.CreateChild("Inside").Stretch(2f, 2f, 2f, 2f), p.Ink, 8f);
        var ring = front.CreateChild("Ring");
        ring.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width * 0.46f), new Vector2(0.5f, 0.5f));
        ring.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.Ring;
            i.RingThickness = 3f;
            i.Color = p.Gold;
            i.RaycastTarget = false;
        });
        Text(ring.CreateChild("Character").Stretch(), "缘", width * 0.2f, p.GoldLight, TextAlign.MiddleCenter, bold: true);
        var key = front.CreateChild("Key");
        key.Place(Vector2.Zero, new Vector2(34f, 28f), new Vector2(60f, 44f), Vector2.Zero);
        Text(key, (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 32f, p.Gold, TextAlign.UpperLeft);

        // The talent side: the tier's frame, the icon, name and effect; the description laid over it when asked for.
        var back = turn.CreateChild("Back").Stretch();
        var frame = TierFrame.Build(back.CreateChild("Frame").Stretch(), t);
        TalentIconImage icon = null!;
        Label name = null!, value = null!;
        var content = back.CreateChild("Content").Stretch();
        Ui.Build(content, t, ui => ui.Column("Column", c =>
        {
            var iconNode = c.Child("Icon").Sized(88f, 88f).Align(LayoutAlign.Center);
            var disc = iconNode.AddComponent<Image>(i =>
            {
                i.Shape = ImageShape.Circle;
                i.RaycastTarget = false;
            });
            var glyph = Text(iconNode.CreateChild("Glyph").Stretch(), "", 48f, p.PaperLight, TextAlign.MiddleCenter, bold: true);
            icon = iconNode.AddComponent<TalentIconImage>(i =>
            {
                i._disc = disc;
                i._glyph = glyph;
            });
            name = c.Text("Name", "", t.Type.Heading with { Size = 48f }, TextAlign.MiddleCenter);
            value = c.Text("Value", "", t.Type.Caption with { Color = p.Ink }, TextAlign.MiddleCenter);
        }, spacing: t.Space.S, padding: new Insets(CardPaddingX, 40f), justify: LayoutAlign.Center));

        // The key stays readable once the card is turned: in the lower corner, clear of the stamp and 详.
        var backKey = back.CreateChild("Key");
        backKey.Place(new Vector2(0f, 1f), new Vector2(30f, -22f), new Vector2(60f, 40f), new Vector2(0f, 1f));
        Text(backKey, (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 30f, p.InkSoft, TextAlign.LowerLeft);

        var des = back.CreateChild("Des").Stretch(DesInset, DesInset, DesInset, DesInset);
        Shape(des, p.PaperLight, 12f);
        // The story starts below the 详 button that lies over the panel's top corner (the longest
        // stories, six lines, ran under it); a little tighter line spacing keeps six lines inside.
        var desTop = DesButtonTop + DesButtonHeight - DesInset + t.Space.XS;
        var desText = Text(des.CreateChild("Text").Stretch(24f, desTop, 24f, t.Space.S), "", 34f, p.Ink, TextAlign.MiddleCenter);
        desText.Wrap = true;
        desText.LineSpacing = 1.35f;
        des.SetActive(false);

        // The selection: a seal-red edge and a stamp.
        var mask = back.CreateChild("Mask").Stretch();
        foreach (var (name2, min, max, size) in new[]
                 {
                     ("Top", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 8f)),
                     ("Bottom", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 8f)),
                     ("Left", new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(8f, 0f)),
                     ("Right", new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(8f, 0f)),
                 })
        {
            var bar = mask.CreateChild(name2);
            bar.AnchorMin = min;
            bar.AnchorMax = max;
            bar.Pivot = new Vector2(min.X == max.X ? min.X : 0.5f, min.Y == max.Y ? min.Y : 0.5f);
            bar.AnchoredPosition = Vector2.Zero;
            bar.SizeDelta = size;
            Shape(bar, p.Seal, 0f);
        }

        Ui.Build(mask, t, ui => ui.Seal("Stamp", "选", 76f).Place(new Vector2(0f, 0f), new Vector2(18f, 18f), new Vector2(76f), Vector2.Zero));
        mask.SetActive(false);

        Button desButton = null!;
        Ui.Build(back, t, ui => desButton = ui.Button("DesButton", "详", style: t.QuietButton with { Height = DesButtonHeight, PaddingX = 12f }));
        desButton.Node.Place(new Vector2(1f, 0f), new Vector2(-10f, DesButtonTop), new Vector2(84f, DesButtonHeight), new Vector2(1f, 0f));
        back.SetActive(false);

        var star = StarBurst(node, t, width, height);

        var long_ = turn.AddComponent<ShowTalentDecButton>(s => s._pressTime = LongPress);
        var item = node.AddComponent<TalentItem>(c =>
        {
            c._front = front;
            c._back = back;
            c._textName = name;
            c._textValue = value;
            c._valueWidth = width - 2f * CardPaddingX;
            c._textDes = desText;
            c._imageIcon = icon;
            c._outLine = frame;
            c._mask = mask;
            c._starVFX = star;
            c._selectButton = select;
            c._showDesButton = desButton;
            c._sfx = SoundBank.Get(UISound.CardTurn);
        });
        long_.Register(item);
        return item;
    }

    /// <summary>Six gold sparks that burst from the card's middle and fade, once, when a talent comes up.</summary>
    private static SkeletonAnimation StarBurst(Node card, Theme t, float width, float height)
    {
        var star = card.CreateChild("Star").Stretch();
        var clip = AnimationClip.Build("animation");
        for (var i = 0; i < 6; i++)
        {
            var angle = MathF.PI * (i / 3f - 0.5f);
            var spark = star.CreateChild("Spark" + i);
            var at = new Vector2(MathF.Cos(angle) * width * 0.36f, MathF.Sin(angle) * height * 0.32f);
            spark.Place(new Vector2(0.5f, 0.5f), at, new Vector2(i % 2 == 0 ? 26f : 18f), new Vector2(0.5f, 0.5f));
            spark.LocalScale = Vector3.Zero;
            spark.AddComponent<Image>(img =>
            {
                img.Shape = ImageShape.Circle;
                img.Color = i % 2 == 0 ? t.Palette.Gold : t.Palette.GoldLight;
                img.RaycastTarget = false;
            });
            var delay = i * 0.03f;
            clip.Linear(spark.Name, AnimProperty.Scale, 0f, 0f, 0.05f + delay, 0f, 0.22f + delay, 1.3f, 0.6f + delay, 0f);
            clip.Linear(spark.Name, AnimProperty.ColorA, 0f, 1f, 0.3f + delay, 1f, 0.6f + delay, 0f);
        }

        var animation = star.AddComponent<SkeletonAnimation>();
        animation.AddClip(clip.Create());
        star.SetActive(false);
        return animation;
    }

    private static Image Shape(Node node, Rgba color, float radius) =>
        node.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.Shape = radius > 0f ? ImageShape.RoundedRectangle : ImageShape.Rectangle;
            i.CornerRadius = radius;
            i.RaycastTarget = false;
        });

    private static Label Text(Node node, string text, float size, Rgba color, TextAlign align, bool bold = false) =>
        node.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = color;
            l.Bold = bold;
            l.LineSpacing = 1.1f;
            l.Alignment = align;
            l.Wrap = false;
            l.RaycastTarget = false;
        });
}
