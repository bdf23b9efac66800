/*
 * Builds the gallery's pages as widget trees under the canvas it is given, and defines the page
 * classes, the toggles between them, the radar's mesh and the rows of the long list. Only the
 * styles page starts shown; the others are reached through toggle components placed on buttons,
 * whose type arguments name the two pages involved. The list page hands its week numbers to the
 * recycling list the first time it shows, and each row then draws itself from its number.
 * GalleryKeys finds the back and navigation buttons by node path, so the names given to nodes here
 * are relied on elsewhere.
 */
using System.Numerics;

namespace Fusheng.Scenes;

/// <summary>The gallery's pages, each written with the widget builder as a screen of the game would be.</summary>
internal static class GalleryPages
{
    public const string Body = "这是一段正文。每周只发生一件事，一生就写在这些小事里：下山、投店、学艺、结仇、还债，最后归隐或是死去。";

    /// <summary>
    /// Wraps Ui.Page so that a page stays hidden at the start unless it asks for show; Styles alone
    /// does. Popup does not come through here, as it is built by Ui.Dialog.
    /// </summary>
    private static T Page<T>(Node canvas, string name, Theme theme, Action<Ui> body, bool show = false, Rgba? backdrop = null)
        where T : UIBase, new() =>
        Ui.Page<T>(canvas, name, theme, body, p => p._defaultShow = show, backdrop);

    /// <summary>The header every gallery page starts with: a seal, the page's name and a line on what it shows.</summary>
    private static void Header(Ui c, string seal, string title, string line)
    {
        var t = c.Theme;
        c.Row("Header", r =>
        {
            r.Seal("Seal", seal, 104f);
            r.Column("Titles", h =>
            {
                h.Text("Title", title, t.Type.Title);
                h.Text("Line", line, t.Type.Caption);
            }, spacing: t.Space.XS).Grow();
        }, spacing: t.Space.M);
    }

    /// <summary>
    /// The body receives the inner column, not the outer one, so what it adds lands under the
    /// heading and the rule. The name becomes the section's node name, the title is what the player
    /// reads.
    /// </summary>
    private static void Section(Ui c, string name, string title, Action<Ui> body)
    {
        var t = c.Theme;
        c.Column(name, s =>
        {
            s.Text("Heading", title, t.Type.Heading);
            s.Rule();
            body(s);
        }, spacing: t.Space.S);
    }

    /// <summary>
    /// Puts a toggle component on the button's own node. The type argument alone decides which
    /// pages the press opens or closes; the toggles are declared at the end.
    /// </summary>
    private static T On<T>(Button button) where T : Component, new() => button.Node.AddComponent<T>();

    // ---- the styles ----------------------------------------------------------------------------

    public static GalleryStyles Styles(Node canvas, Theme t) => Page<GalleryStyles>(canvas, "Styles", t, ui => ui.Column("Body", c =>
    {
        // The sample sections below sit in a scrolling sheet; the header above it and the
        // navigation row after it stay outside, so they do not scroll away.
        Header(c, "样", "界面样张", "纸、墨与印：每个屏幕用到的一切");
        c.Scroll("Sheet", s =>
        {
            Section(s, "Type", "字号", x =>
            {
                x.Text("Display", "浮生", t.Type.Display);
                x.Text("Subtitle", "一周一事，一生一记", t.Type.Subtitle);
                x.Text("Body", Body, t.Type.Body).RelativeWidth(1f);
                x.Text("Caption", "注释与说明用小一号的淡墨。", t.Type.Caption);
                x.Text("Number", "第 128 周 · LV.7 · 3/3", t.Type.Number with { Color = t.Palette.Seal });
            });
            Section(s, "Buttons", "按钮", x =>
            {
                x.Row("Main", r =>
                {
                    r.Button("Primary", "新的一世", style: t.PrimaryButton).Grow();
                    r.Button("Outline", "命运之轮");
                }, spacing: t.Space.M);
                x.Row("More", r =>
                {
                    // Switched off on purpose, to show the disabled look beside the live buttons.
                    r.Button("Disabled", "成就").Interactable = false;
                    r.Button("Quiet", "设置", style: t.QuietButton);
                    r.Flex();
                    r.Text("Hint", "停、按、禁用", t.Type.Caption);
                }, spacing: t.Space.M);
            });
            Section(s, "Sliders", "滑条", x =>
            {
                x.Row("Music", r =>
                {
                    r.Text("Name", "音乐", t.Type.Body);
                    r.Slider("Slider", 0.7f).Grow();
                }, spacing: t.Space.M);
                x.Row("Effects", r =>
                {
                    r.Text("Name", "音效", t.Type.Body with { Color = t.Palette.InkFaint });
                    r.Slider("Slider", 0.35f).Grow().Interactable = false;
                }, spacing: t.Space.M);
            });
            Section(s, "Sheets", "纸面", x =>
            {
                x.Panel("Panel", p =>
                {
                    p.Text("Week", "第十三周", t.Type.Heading with { Color = t.Palette.Seal });
                    p.Text("Text", "柳三娘把账本往你面前一推：「这个月的饭钱，你打算拿什么还？」", t.Type.Body);
                }, spacing: t.Space.S);
                x.Panel("Inset", p => p.Text("Text", "深一色的纸：工具条、状态栏。", t.Type.Caption), t.Inset);
            });
            Section(s, "Cards", "天赋卡 · 五品", x => x.Row("Hand", r =>
            {
                string[] names = ["天命", "奇遇", "慧根", "铁骨", "常人"];
                for (var tier = 1; tier <= 5; tier++)
                {
                    // Tiers count from 1 and the array from 0: tier 1 takes names[0], tier 5 takes
                    // names[4]. The name is read outside the card's callback because a for
                    // variable is shared by closures and would stand at 6 if the callback ran
                    // after the loop.
                    var name = names[tier - 1];
                    r.Card("Tier" + tier, tier, 168f, 240f, k => k.Text("Name", name, t.Type.Body with { Bold = true }, TextAlign.MiddleCenter));
                }
            }, spacing: 18f, padding: new Insets(20f), justify: LayoutAlign.Center));
            Section(s, "Attributes", "属性", x => x.Row("Glyphs", r =>
            {
                // Follows the theme's own list, so name, glyph and hue come from the same entry
                // and cannot drift apart.
                foreach (var a in t.Attributes)
                {
                    r.Column(a.Name, g =>
                    {
                        g.Glyph("Glyph", a.Type, 104f);
                        g.Text("Name", a.Name, t.Type.Caption with { Color = a.Hue }, TextAlign.MiddleCenter);
                    }, spacing: t.Space.XS, align: LayoutAlign.Center).Grow();
                }
            }, align: LayoutAlign.Start));
            Section(s, "Shapes", "图元", x => x.Row("Shapes", r =>
            {
                // The image is made only to get a node with a 300 by 300 place in the row; its
                // Image is then destroyed and the radar's mesh drawn on that node instead.
                var radar = r.Image("Radar", Rgba.White, 300f, 300f).Node;
                Component.Destroy(radar.GetComponent<Image>()!);
                radar.AddComponent<GalleryRadar>(g => g.RaycastTarget = false);
                r.Column("Parts", p =>
                {
                    p.Text("Experience", "经验 620/1000", t.Type.Caption);
                    var track = p.Image("Bar", t.Palette.PaperDark, 0f, 24f, ImageShape.RoundedRectangle, 12f);
                    // Stretched over the track and cut by its fill amount, not by its size: 0.62
                    // matches the 620/1000 in the caption above, so change the two together.
                    var fill = track.Node.CreateChild("Fill").Stretch();
                    fill.AddComponent<Image>(i =>
                    {
                        i.Color = t.Palette.Seal;
                        i.FillMethod = FillMethod.Horizontal;
                        i.FillAmount = 0.62f;
                        i.RaycastTarget = false;
                    });
                    track.Node.Item().Width = null; // as wide as the column
                    p.Row("Marks", m =>
                    {
                        m.Image("Ring", t.Palette.Ink, 96f, 96f, ImageShape.Ring).RingThickness = 6f;
                        // A full circle cut to a sector: 0.7 of 360 degrees is 252, starting from
                        // the top.
                        var wheel = m.Image("Wheel", t.Palette.Gold, 96f, 96f, ImageShape.Circle);
                        wheel.FillMethod = FillMethod.Radial360;
                        wheel.FillOrigin = FillOrigin.Top;
                        wheel.FillAmount = 0.7f;
                        // A picture that is not in the content yet: its rounded shape stands in.
                        var portrait = m.Sprite("Portrait", "gallery/portrait", 96f, 96f, t.Palette.Hairline);
                        portrait.Shape = ImageShape.RoundedRectangle;
                        portrait.CornerRadius = 12f;
                    }, spacing: t.Space.M);
                }, spacing: t.Space.S).Grow();
            }, spacing: t.Space.L, align: LayoutAlign.Center));
            Section(s, "Seals", "印", x => x.Row("Seals", r =>
            {
                r.Seal("Small", "记", 96f);
                // Takes the start scene's own constant, so this sample shows whatever seal the
                // game opens with.
                r.Seal("Studio", StartScene.StudioSeal, 200f);
                r.Text("Note", "主操作与危险用朱红，其余只用墨。", t.Type.Caption).Grow();
            }, spacing: t.Space.L));
        }, spacing: t.Space.XL, padding: new Insets(0f, t.Space.M, 0f, t.Space.XL)).Grow();
        c.Row("Nav", r =>
        {
            // GalleryKeys presses these three by path, such as Body/Nav/Motion. A renamed button
            // or row would still answer clicks while its key quietly did nothing.
            On<OpenMotion>(r.Button("Motion", "动效").Grow());
            On<OpenTips>(r.Button("Tips", "提示").Grow());
            On<OpenList>(r.Button("List", "长列表").Grow());
        }, spacing: t.Space.M);
    }, padding: new Insets(t.Space.PageMargin, t.Space.L), spacing: t.Space.M), show: true);

    // ---- motion ----------------------------------------------------------------------------------

    public static GalleryMotion Motion(Node canvas, Theme t) => Page<GalleryMotion>(canvas, "Motion", t, ui => ui.Column("Body", c =>
    {
        Header(c, "动", "动效", "页面来去的几种方式");
        c.Panel("About", p => p.Text("Text", "换页时旧页先淡去、新页再浮现；叠加时下面的页留在原处，只停下音乐；弹窗从中心放大浮现。", t.Type.Body));
        // The three buttons show three ways of opening: OpenSheet keeps the toggle's default step,
        // OpenOverlay overrides it, and OpenPopup names only the page it opens.
        On<OpenSheet>(c.Button("Swap", "换页：先隐去，再显现"));
        On<OpenOverlay>(c.Button("Overlay", "叠加：下页留在原处"));
        On<OpenPopup>(c.Button("Popup", "弹窗：从中心放大", style: t.PrimaryButton));
        c.Flex();
        On<MotionBack>(c.Button("Back", "返回", style: t.QuietButton).Align(LayoutAlign.Center));
    }, padding: new Insets(t.Space.PageMargin, t.Space.L), spacing: t.Space.L));

    public static GallerySheet Sheet(Node canvas, Theme t) => Page<GallerySheet>(canvas, "Sheet", t, ui => ui.Column("Body", c =>
    {
        Header(c, "页", "另一页", "旧页淡去之后，这一页才浮现");
        for (var week = 1; week <= 3; week++)
        {
            // A copy for each turn, since closures share the loop variable: a callback run after
            // the loop would otherwise print week 4 on every panel.
            var n = week;
            c.Panel("Entry" + n, p =>
            {
                p.Text("Week", $"第{n}周", t.Type.Heading with { Color = t.Palette.Seal });
                p.Text("Text", Body, t.Type.Body);
            }, spacing: t.Space.S);
        }

        c.Flex();
        // Must stay directly under Body, where the Escape key looks for it; the same holds for the
        // back buttons of the motion, tips and list pages.
        On<SheetBack>(c.Button("Back", "回到动效", style: t.PrimaryButton));
    }, padding: new Insets(t.Space.PageMargin, t.Space.L), spacing: t.Space.L), backdrop: t.Palette.PaperLight);

    /// <summary>
    /// The backdrop is ink at 0.3 alpha, so the motion page stays visible behind it, where Sheet
    /// passes the theme's light paper colour unchanged.
    /// </summary>
    public static GalleryOverlay Overlay(Node canvas, Theme t) => Page<GalleryOverlay>(canvas, "Overlay", t, ui => ui.Column("Body", c =>
    {
        c.Flex();
        c.Panel("Sheet", p =>
        {
            p.Text("Title", "叠加的一页", t.Type.Title);
            p.Text("Text", "下面的页还在，只是停了下来：这一页收起，它就接着走。", t.Type.Body);
            // Lies inside the panel, which makes its path Body/Sheet/Back, unlike the other pages'
            // Body/Back.
            On<OverlayBack>(p.Button("Back", "收起"));
        }, spacing: t.Space.M);
    }, padding: new Insets(t.Space.M)), backdrop: t.Palette.Ink with { A = 0.3f });

    /// <summary>
    /// Built by Ui.Dialog, so there is no Body node: the button is found as Dialog/Ok.
    /// </summary>
    public static GalleryPopup Popup(Node canvas, Theme t) => Ui.Dialog<GalleryPopup>(canvas, "Popup", t, 860f, p =>
    {
        p.Text("Title", "弹窗", t.Type.Title, TextAlign.MiddleCenter);
        p.Text("Text", "从中心放大浮现，收起时缩回去。动作都在三分之一秒以内。", t.Type.Body);
        On<ClosePopup>(p.Button("Ok", "知道了", style: t.PrimaryButton));
    });

    // ---- tips ------------------------------------------------------------------------------------

    public static GalleryTips Tips(Node canvas, Theme t) => Page<GalleryTips>(canvas, "TipKinds", t, ui => ui.Column("Body", c =>
    {
        Header(c, "示", "提示", "滑入、呼吸、数值与提示页");
        // These four buttons take plain callbacks instead of toggles, because they raise tips over
        // this page and leave it open.
        c.Button("Slider", "滑动提示 ×3", GalleryTips.SliderTips);
        c.Button("Breathe", "呼吸提示", GalleryTips.BreatheTip);
        c.Button("Values", "数值 +5 −5 0", GalleryTips.ValueTips);
        c.Button("Prompt", "提示页", GalleryTips.PromptTip);
        var hint = c.Text("Hint", "轻触屏幕继续", t.Type.Caption, TextAlign.MiddleCenter);
        hint.Node.AddComponent<AlphaGroup>();
        hint.Node.AddComponent<BreatheTip>();
        c.Flex();
        On<TipsBack>(c.Button("Back", "返回", style: t.QuietButton).Align(LayoutAlign.Center));
    }, padding: new Insets(t.Space.PageMargin, t.Space.L), spacing: t.Space.L));

    public static GalleryList List(Node canvas, Theme t)
    {
        // Set by the page's layout callback and used once Page has returned; the list is added to
        // it afterwards, outside the builder.
        Node? rows = null;
        var page = Page<GalleryList>(canvas, "List", t, ui => ui.Column("Body", c =>
        {
            Header(c, "列", "长列表", $"{Gallery.ListRows} 行，只造看得见的几行");
            rows = c.Layer("Rows").Grow();
            On<ListBack>(c.Button("Back", "返回", style: t.QuietButton).Align(LayoutAlign.Center));
        }, padding: new Insets(t.Space.PageMargin, t.Space.L), spacing: t.Space.M));

        var view = ScrollLayout.Viewport(rows!, "View");
        view.Movement = ScrollMovement.Clamped;
        // The reference width less the margin on both sides, which is the room the page's padding
        // leaves. The same number goes to the row template and to the list, so rows and list agree
        // on the width.
        var width = Canvas.ReferenceSize.X - 2 * t.Space.PageMargin;
        ScrollLayout.AddList<GalleryRows>(view, l =>
        {
            // The template is a node of its own, not a child of the page; the list gets it as the
            // pattern for its rows.
            l._prefab = GalleryRow.Template(t, width);
            l._width = width;
            l._spacingSize = new Vector2(0f, t.Space.S);
        });
        return page;
    }
}

/// <summary>The attribute radar as the distribution page will draw it: a hexagon of six values, each corner in its attribute's hue.</summary>
internal sealed class GalleryRadar : MeshGraphic
{
    /// <summary>
    /// One value per corner, as a fraction of the radius, in the order of the theme's attributes.
    /// Hexagon reads indexes 0 to 5, so a shorter array would throw.
    /// </summary>
    private static readonly float[] Values = [0.8f, 0.55f, 0.9f, 0.4f, 0.65f, 0.75f];

    /// <summary>
    /// Draws two hexagons into one mesh: the full-size background first, then the values over it.
    /// Swapping them would put the background on top.
    /// </summary>
    protected override void PopulateMesh(MeshBuilder builder)
    {
        var theme = Theme.Default;
        var size = Node.Size;
        var centre = size / 2f;
        // Half the shorter side, so the figure fits a node that is not square: 300 by 300 gives
        // 150.
        var radius = MathF.Min(size.X, size.Y) / 2f;
        Hexagon(builder, centre, radius, static _ => 1f, theme.Palette.PaperDark, _ => theme.Palette.PaperDark);
        // Each corner takes its attribute's hue at 0.9 alpha, which lets a little of the
        // background through.
        Hexagon(builder, centre, radius, static i => Values[i], theme.Palette.PaperLight, i => theme.Attributes[i].Hue with { A = 0.9f });
    }

    /// <summary>
    /// Adds a fan of six triangles around the centre. The middle has one colour and each corner its
    /// own, so the colours blend across the triangles. A corner lies at radius times its value: 0.8
    /// of 150 puts it 120 from the centre.
    /// </summary>
    private static void Hexagon(MeshBuilder builder, Vector2 centre, float radius, Func<int, float> value, Rgba middle, Func<int, Rgba> colour)
    {
        var mid = builder.AddVertex(centre, middle);
        // Read after the centre is added, so it is the index the first corner will get. Vertices
        // of an earlier call count too: in an empty builder the first hexagon has its centre at 0
        // and corners from 1, the second its centre at 7 and corners from 8.
        var first = builder.VertexCount;
        for (var i = 0; i < 6; i++)
        {
            // The first corner points up; the canvas's y grows downwards.
            var angle = MathF.PI * (i / 3f - 0.5f);
            // Corner 0 has the angle -90 degrees and so the direction (0, -1), which is up; corner
            // 1 is at -30 degrees, up and to the right, and the rest follow clockwise.
            builder.AddVertex(centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius * value(i), colour(i));
        }

        for (var i = 0; i < 6; i++)
        {
            // The modulo closes the fan: for i = 5 the next corner is (5 + 1) % 6 = 0, the first
            // one again.
            builder.AddTriangle(mid, first + i, first + (i + 1) % 6);
        }
    }
}

// The gallery's pages: each registers under its own class, as every page of the game does.
internal sealed class GalleryStyles : UIBase
{
    /// <summary>
    /// GalleryKeys asks the manager for this class before it accepts the keys 1 to 3, so they
    /// depend on this registration.
    /// </summary>
    protected override void Register() => UIManager.Instance.Register(this);
}

internal sealed class GalleryMotion : UIBase
{
    protected override void Register() => UIManager.Instance.Register(this);
}

internal sealed class GallerySheet : UIBase
{
    protected override void Register() => UIManager.Instance.Register(this);
}

internal sealed class GalleryOverlay : UIBase
{
    protected override void Register() => UIManager.Instance.Register(this);
}

internal sealed class GalleryPopup : UIBase
{
    protected override void Register() => UIManager.Instance.Register(this);
}

internal sealed class GalleryList : UIBase
{
    /// <summary>
    /// Set at the first show, so coming back to the page does not start the list over.
    /// </summary>
    private bool _filled;

    protected override void Register() => UIManager.Instance.Register(this);

    /// <summary>
    /// Searches inactive nodes as well, because the page may still be hidden when this is asked. It
    /// relies on GalleryPages.List having added the rows under this page.
    /// </summary>
    public GalleryRows Rows => Node.GetComponentInChildren<GalleryRows>(includeInactive: true)!;

    /// <summary>
    /// Fills the list when the page is first shown rather than when it is built, so the rows cost
    /// nothing until then.
    /// </summary>
    protected override void Show()
    {
        base.Show();
        if (!_filled)
        {
            _filled = true;
            // The data are the week numbers themselves, 1 to 1000 and not from 0; a row needs
            // nothing else to draw itself.
            Rows.OnStartShow(Enumerable.Range(1, Gallery.ListRows));
        }
    }
}

/// <summary>The list page's recycling list: weeks numbered 1 to 1,000.</summary>
internal sealed class GalleryRows : CycleScrollView<GalleryRow, int>
{
    /// <summary>
    /// Ties the row type to its data type: each int handed to the list reaches a GalleryRow through
    /// UpdateShowData.
    /// </summary>
    protected override ICycleViewEvent<int> InitCycleEvent() => new CycleViewEvents<GalleryRow, int>(this);
}

/// <summary>One week of the list: the glyph of an attribute, the week and a line of what happened.</summary>
internal sealed class GalleryRow : ScrollViewItem<int>
{
    private static readonly string[] Lines =
    [
        "在来福客栈刷了一周的碗。", "跟王大锤学打铁，烫了手。", "替镖局跑了一趟落雁渡。",
        "在寒山寺蹭了七顿斋饭。", "赌坊里赢了三两，又输了五两。", "给师父捎去两只烧鸡。",
    ];

    /// <summary>
    /// Template fills these four, and UpdateShowData uses them without a null check.
    /// </summary>
    public Label Week = null!;
    public Label Text = null!;
    public Image Glyph = null!;
    public Label GlyphCharacter = null!;

    public const float Height = 132f;

    /// <summary>
    /// Builds the one pattern row in code: a fixed-size node, a horizontal sheet with glyph and
    /// words, then the component holding the parts that change. Its texts are empty, because the
    /// content comes only with UpdateShowData.
    /// </summary>
    public static GalleryRow Template(Theme t, float width)
    {
        var node = new Node("Row");
        node.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(width, Height), new Vector2(0.5f, 0.5f));
        Label week = null!, text = null!;
        Node glyph = null!;
        Ui.Build(node, t, ui => ui.Panel("Sheet", p =>
        {
            // The attribute chosen here only gives the glyph its shape and size; UpdateShowData
            // replaces both its hue and its character.
            glyph = p.Glyph("Glyph", AttributeType.NaiLi, 72f);
            p.Column("Words", w =>
            {
                week = w.Text("Week", string.Empty, t.Type.Caption with { Color = t.Palette.Seal, Bold = true, LineSpacing = 1.2f });
                // Kept to one line: the row's height is fixed, so a wrapped text would have no
                // room to grow.
                text = w.Text("Text", string.Empty, t.Type.Body with { LineSpacing = 1.2f }, wrap: false);
            }, spacing: 0f).Grow();
        }, new PanelStyle(t.Panel.Face, t.Panel.Edge, t.Panel.EdgeWidth, t.Panel.CornerRadius, new Insets(28f, 12f)),
            spacing: t.Space.M, direction: StackDirection.Horizontal, align: LayoutAlign.Center).Fill());
        return node.AddComponent<GalleryRow>(r =>
        {
            r.Week = week;
            r.Text = text;
            r.Glyph = glyph.GetComponent<Image>()!;
            // Depends on the glyph widget naming its label's node Character; under another name
            // this would throw while the template is built.
            r.GlyphCharacter = glyph.Find("Character")!.GetComponent<Label>()!;
        });
    }

    /// <summary>
    /// Draws the row from the week number alone. A recycled row still carries its previous week, so
    /// every part that varies must be set here, or old content would scroll back into view. Lines
    /// repeat every six weeks: week 6 takes Lines[0] and week 1000 takes Lines[4], since 1000 % 6
    /// is 4.
    /// </summary>
    public override void UpdateShowData(int index, int data)
    {
        base.UpdateShowData(index, data);
        var theme = Theme.Default;
        var attribute = theme.Attributes[data % theme.Attributes.Count];
        Week.Text = WeekText(data);
        Text.Text = Lines[data % Lines.Length];
        Glyph.Color = attribute.Hue;
        GlyphCharacter.Text = attribute.Glyph;
    }

    // Made once per week number: scrolling back and forth formats nothing.
    private static readonly string[] WeekTexts = Enumerable.Range(0, Gallery.ListRows + 1).Select(i => $"第{i}周").ToArray();

    /// <summary>
    /// The array has one entry more than the list has rows, so a week is its own index: week 1000
    /// sits at 1000, and entry 0 goes unused by the list. A number outside that range is formatted
    /// on the spot instead of throwing.
    /// </summary>
    private static string WeekText(int week) => week >= 0 && week < WeekTexts.Length ? WeekTexts[week] : $"第{week}周";
}

internal sealed class GalleryTips : UIBase
{
    private static readonly string[] Sliders = ["属性点还没有分完", "已经选择天赋 3/3", "获得成就：初出茅庐"];

    protected override void Register() => UIManager.Instance.Register(this);

    /// <summary>
    /// Raises all three in one press, to show how the queue deals with tips that arrive together.
    /// </summary>
    public static void SliderTips()
    {
        foreach (var text in Sliders)
        {
            TipQueue.ShowTipAction(text);
        }
    }

    /// <summary>
    /// The action may be null, and then the press does nothing.
    /// </summary>
    public static void BreatheTip() => TipQueue.ShowBreatheTipAction?.Invoke("等级提升！");

    public static void ValueTips()
    {
        // A little below the middle of the reference height, as y grows downwards. The three tips
        // share it and stand 240 apart, so they do not cover each other.
        var y = Canvas.ReferenceSize.Y * 0.55f;
        // A gain, a loss and a zero, one for each sign a value tip can have.
        ValueTipManager.ShowTipRectTransform(new Vector2(300f, y), 5);
        ValueTipManager.ShowTipRectTransform(new Vector2(540f, y), -5);
        ValueTipManager.ShowTipRectTransform(new Vector2(780f, y), 0);
    }

    /// <summary>
    /// Goes through the event system instead of a direct call, so it shows only if something
    /// listens for TipPromptEvent.
    /// </summary>
    public static void PromptTip() => EventSystemManager.Instance.Send(new TipPromptEvent("存档已保存"));
}

// Its toggles, one per way between two pages.
internal sealed class OpenMotion : ShowPauseToggle<GalleryStyles, GalleryMotion>;

/// <summary>
/// Takes its types in the same order as OpenMotion: first the page to return to, then the page
/// being closed. Swapped, it would act on the wrong pages.
/// </summary>
internal sealed class MotionBack : CloseResumeToggle<GalleryStyles, GalleryMotion>;

internal sealed class OpenSheet : ShowPauseToggle<GalleryMotion, GallerySheet>;

internal sealed class SheetBack : CloseResumeToggle<GalleryMotion, GallerySheet>;

internal sealed class OpenOverlay : ShowPauseToggle<GalleryMotion, GalleryOverlay>
{
    /// <summary>
    /// Replaces the default step that OpenSheet uses, so that the motion page stays in place under
    /// the overlay instead of fading out first.
    /// </summary>
    protected override NextOperate _nextOperate => NextOperate.Show;
}

internal sealed class OverlayBack : CloseResumeToggle<GalleryMotion, GalleryOverlay>
{
    /// <summary>
    /// Matches OpenOverlay: the page below never went away, so closing uses the same step as
    /// opening.
    /// </summary>
    protected override NextOperate _nextOperate => NextOperate.Show;
}

/// <summary>
/// Names only the popup: the page underneath is not part of the exchange and is neither paused here
/// nor resumed by ClosePopup.
/// </summary>
internal sealed class OpenPopup : ShowToggle<GalleryPopup>;

internal sealed class ClosePopup : CloseToggle<GalleryPopup>;

internal sealed class OpenTips : ShowPauseToggle<GalleryStyles, GalleryTips>;

internal sealed class TipsBack : CloseResumeToggle<GalleryStyles, GalleryTips>;

internal sealed class OpenList : ShowPauseToggle<GalleryStyles, GalleryList>;

/// <summary>
/// Like the other back toggles, it lists the styles page first, as the one that resumes.
/// </summary>
internal sealed class ListBack : CloseResumeToggle<GalleryStyles, GalleryList>;
