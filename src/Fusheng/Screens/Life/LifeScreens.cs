using System.Numerics;

namespace Fusheng.Screens;

/// <summary>
/// The pages of a life and of the profile between lives: the journal (<see cref="ShowDia"/>) with
/// its auto-advance card and its end-of-life account, and the fate wheel with its level-up and
/// its refund offer. One call puts them into the game scene.
/// </summary>
public static class LifeScreens
{
    public const string AutoCaption = "自动播放";
    public const string StopCaption = "停止";
    public const string AgainCaption = "再来一世";
    public const string BackCaption = "回到主菜单"; // as the settings page says it
    public const string SettingsCaption = "设置";
    public const string UpLevelWatchCaption = "看视频，三倍领取";
    public const string AccountWatchCaption = "看小憩，三倍领取";

    /// <summary>The threefold claim of the account and the level-up in the edition without videos.</summary>
    public const string TripleClaimCaption = "三倍领取";

    /// <summary>The last line of the account and the level-up sheet: the keys of the video ({0}: its caption) and of the plain claim.</summary>
    public const string ClaimKeyHint = "V：{0}　·　Esc：领取";

    /// <summary>The same line while the player plays with a pad.</summary>
    public const string ClaimPadHint = "〔X〕：{0}　·　〔B〕：领取";
    public const string IdleHint = "轻点屏幕，或按空格键，度过下一周";

    /// <summary>The idle hint while the player plays with a pad.</summary>
    public const string IdlePadHint = "按〔A〕，度过下一周";

    /// <summary>Height of the attribute strip's glyphs.</summary>
    private const float GlyphSize = 76f;

    public static ShowDia Build(GameUi ui)
    {
        ArgumentNullException.ThrowIfNull(ui);
        var dia = BuildDialogue(ui, out var bar);
        var autoRead = BuildAutoRead(ui);
        var soFar = dia.Node.AddComponent<LifeSoFar>();
        dia._lifeSoFar = soFar;
        var account = BuildAccount(ui, bar, soFar);
        dia._closePage = account;
        dia._autoRead = autoRead;
        bar._anchorDia = dia;
        bar._autoReadAd = autoRead;
        autoRead._autoNext = bar;

        var wheel = BuildFateWheel(ui);
        wheel._upLevel = BuildUpLevel(ui, wheel);
        wheel._resetAttribute = AttributeScreens.ResetOffer(ui, wheel);
        return dia;
    }

    public const string FateWheelTitle = "命运之轮";
    public const string LevelUpCaption = "升级";
    public const string ResetCaption = "看视频 · 洗去命格";
    public const string FullBarLine = "命轮已满 · 可以升级";

    /// <summary>The radar beside the level: large enough that its corner glyphs stand clear of the chart.</summary>
    private const float WheelRadarSize = 500f;

    /// <summary>Height of the experience bar.</summary>
    private const float BarHeight = 44f;

    private static FateWheel BuildFateWheel(GameUi ui)
    {
        var t = ui.Theme;
        var p = t.Palette;
        Label level = null!, experience = null!, remain = null!;
        Node bar = null!, distribute = null!, radarBg = null!;
        Radar radar = null!;
        Button up = null!, reset = null!, back = null!;
        var page = ui.Page<FateWheel>("FateWheel", c => c.Column("Body", body =>
        {
            body.Row("Header", r =>
            {
                r.Column("Level", h =>
                {
                    h.Text("Title", FateWheelTitle, t.Type.Title);
                    level = h.Text("LevelText", string.Format(System.Globalization.CultureInfo.InvariantCulture, FateWheel.LevelFormat, 0),
                        t.Type.Number with { Size = 120f, Color = p.Seal }, wrap: false);
                    experience = h.Text("Experience", "", t.Type.Caption, wrap: false);
                }, spacing: t.Space.XS).Grow().Reading();
                (radarBg, radar) = AttributeScreens.RadarPaper(r, t, WheelRadarSize);
            }, align: LayoutAlign.Center);
            bar = body.Layer("Bar").Height(BarHeight).Reading();
            remain = AttributeScreens.Distribution(body, t, onlyRemain: true).Remain;
            distribute = AttributeScreens.Rows(body, t);
            body.Flex();
            KeyHint.On(body.Text("Keys", FateWheel.KeysLine, t.Type.Caption with { Color = p.InkFaint, Size = 30f }, TextAlign.MiddleCenter),
                FateWheel.KeysLine, FateWheel.PadKeysLine);
            body.Row("Actions", r =>
            {
                back = r.Button("Back", "返回", style: t.QuietButton);
                r.Flex();
                reset = r.Button("Reset", AdEdition.Text(ResetCaption, "洗去命格"));
                up = r.Button("LevelUp", LevelUpCaption, style: t.PrimaryButton);
            }, spacing: t.Space.S);
        }, spacing: t.Space.M, padding: new Insets(t.Space.PageMargin, t.Space.L, t.Space.PageMargin, t.BannerFoot)), w =>
        {
            AttributeScreens.Apply(w, new AttributeParts(distribute, remain, radarBg, radar));
        });

        // The bar: a track, its fill, and in their place while a level-up waits, a gold bar breathing.
        var track = bar.CreateChild("LevelBg").Stretch();
        track.AddComponent<Image>(i =>
        {
            i.Color = p.PaperDark;
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = BarHeight / 2f;
            i.RaycastTarget = false;
        });
        var fillNode = bar.CreateChild("LevelBar").Stretch();
        var fill = fillNode.AddComponent<Image>(i =>
        {
            i.Color = p.Seal;
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = BarHeight / 2f;
            i.FillMethod = FillMethod.Horizontal;
            i.FillAmount = 0f;
            i.RaycastTarget = false;
        });
        var breath = bar.CreateChild("UpBreath").Stretch();
        var glow = breath.CreateChild("Glow").Stretch(-12f, -12f, -12f, -12f);
        glow.AddComponent<Image>(i =>
        {
            i.Color = p.Gold with { A = 0.35f };
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = BarHeight / 2f + 12f;
            i.RaycastTarget = false;
        });
        breath.CreateChild("Full").Stretch().AddComponent<Image>(i =>
        {
            i.Color = p.Gold;
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = BarHeight / 2f;
            i.RaycastTarget = false;
        });
        Ui.Build(breath, t, b => b.Text("Line", FullBarLine, t.Type.Caption with { Color = p.PaperLight, Bold = true, LineSpacing = 1f }, TextAlign.MiddleCenter, wrap: false).Fill());
        var breathing = breath.AddComponent<SkeletonAnimation>();
        breathing.AddClip(AnimationClip.Build("animation").Looping()
            .Smooth("Glow", AnimProperty.ColorA, 0f, 0.1f, 0.9f, 0.6f, 1.8f, 0.1f).Create());
        breath.SetActive(false);

        AttributeScreens.ArrangeBesideRadar(page, t, radarBg, WheelRadarSize);
        page._expSlider = fill;
        page._levelText = level;
        page._expText = experience;
        page._upLevelButton = up;
        page._resetButton = reset;
        page._upBreath = breathing;
        page._upGlow = glow;
        page._levelBg = track;
        page._levelBar = fillNode;
        page._close = GameUi.On<CloseFateWheel>(back);
        GameUi.On<ShowUpLevel>(up);
        GameUi.On<ShowResetAtt>(reset);
        return page;
    }

    private static UpLevel BuildUpLevel(GameUi ui, FateWheel wheel)
    {
        var t = ui.Theme;
        Label step = null!, points = null!;
        Button watch = null!, claim = null!;
        Node normal = null!, seal = null!;
        var page = ui.Dialog<UpLevel>("UpLevel", d =>
        {
            seal = d.Seal("Seal", "升", 120f).Align(LayoutAlign.Center);
            d.Text("Title", "命轮一转", t.Type.Title, TextAlign.MiddleCenter);
            step = d.Text("Step", "", t.Type.Number with { Color = t.Palette.Seal }, TextAlign.MiddleCenter);
            points = d.Text("Points", "", t.Type.Body, TextAlign.MiddleCenter);
            d.Space(t.Space.XS);
            (watch, normal, claim) = ClaimControls(d, AdEdition.Text(UpLevelWatchCaption, TripleClaimCaption));
        });

        // The sheet breathes in gold while it is open: a glow just outside its edge, under its face.
        var sheet = seal.Parent!;
        var halo = sheet.CreateChild("Glow").Fill(new Insets(-14f));
        halo.SetSiblingIndex(0);
        halo.AddComponent<Image>(i =>
        {
            i.Color = t.Palette.Gold with { A = 0.4f };
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = t.Panel.CornerRadius + 14f;
            i.RaycastTarget = false;
        });
        var breath = halo.AddComponent<SkeletonAnimation>();
        breath.AddClip(AnimationClip.Build("animation").Looping()
            .Smooth("", AnimProperty.ColorA, 0f, 0.1f, 0.9f, 0.6f, 1.8f, 0.1f).Create());

        // The seal lands with a little bounce as the sheet opens.
        var vfx = seal.Parent!.AddComponent<SkeletonAnimation>();
        vfx.AddClip(AnimationClip.Build("animation")
            .Smooth("Seal", AnimProperty.Scale, 0f, 0.4f, 0.28f, 1.18f, 0.5f, 1f).Create());

        page._fateWheel = wheel;
        page._normalReward = normal;
        page._vfx = vfx;
        page._breath = breath;
        page._stepText = step;
        page._pointsText = points;
        page._close = GameUi.On<CloseUpLevel>(claim);
        watch.OnClick.AddListener(page.WatchForTriple);
        normal.SetActive(false);
        return page;
    }

    /// <summary>
    /// The foot both claim sheets share: the video's button, the plain claim in a slot of its own
    /// (it appears a moment after the sheet), and the line naming their keys.
    /// </summary>
    private static (Button Watch, Node Normal, Button Claim) ClaimControls(Ui sheet, string watchCaption)
    {
        var t = sheet.Theme;
        var watch = sheet.Button("Watch", watchCaption, style: t.PrimaryButton);
        var slot = sheet.Layer("NormalSlot");
        slot.Height(t.Button.Height);
        var normal = new Ui(slot, t).Layer("Normal");
        var claim = new Ui(normal, t).Button("Claim", "领取").Fill();
        var keys = sheet.Text("Keys", string.Format(ClaimKeyHint, watchCaption), t.Type.Caption with { Color = t.Palette.InkFaint }, TextAlign.MiddleCenter);
        KeyHint.On(keys, keys.Text, string.Format(ClaimPadHint, watchCaption));
        return (watch, normal, claim);
    }

    private static ShowDia BuildDialogue(GameUi ui, out AutoNext bar)
    {
        var t = ui.Theme;
        var p = t.Palette;
        Node info = null!, journal = null!, controls = null!, attributes = null!, life = null!, chart = null!;
        Button auto = null!, stop = null!, again = null!, back = null!, settings = null!;
        var values = new Label[6];
        var cells = new Node[6];
        var names = new Label[6];
        var talents = new Label[GameConst.MaxTalentCount];
        Label week = null!;
        var page = ui.Page<ShowDia>("ShowDia", c => c.Column("Body", body =>
        {
            info = body.Panel("PlayerInfo", panel =>
            {
                attributes = panel.Row("Attributes", row =>
                {
                    for (var i = 0; i < 6; i++)
                    {
                        var look = t.Attribute((AttributeType)(i + 1));
                        var index = i;
                        cells[i] = row.Column("Att" + (i + 1), cell =>
                        {
                            cell.Glyph("Glyph", look.Type, GlyphSize).Align(LayoutAlign.Center);
                            // The attribute's name shows only in the side panel of a landscape window.
                            names[index] = cell.Text("Name", look.Name, t.Type.Body with { Color = look.Hue }, wrap: false).Grow();
                            names[index].Node.SetActive(false);
                            values[index] = cell.Text("Value", "0", t.Type.Number with { Color = look.Hue }, TextAlign.MiddleCenter, wrap: false);
                        }, spacing: t.Space.XS).Grow();
                    }
                }, spacing: t.Space.XS);
                // Below the attributes in the side panel: the week reached and the life's talents.
                life = panel.Column("Life", side =>
                {
                    side.Rule("Rule");
                    chart = side.Layer("Chart").Height(SideChartHeight);
                    week = side.Text("Week", "", t.Type.Heading with { Color = p.Seal }, wrap: false);
                    side.Text("TalentsTitle", LifeSide.TalentsHeading, t.Type.Caption with { Color = p.InkFaint });
                    for (var i = 0; i < talents.Length; i++)
                    {
                        talents[i] = side.Text("Talent" + (i + 1), "", t.Type.Body);
                    }
                }, spacing: t.Space.S);
                life.SetActive(false);
            }, style: t.Inset).Reading();
            journal = body.Layer("Journal").Grow().Reading().KeepsTips();
            body.Rule("BarRule");
            controls = body.Row("Controls", row =>
            {
                auto = row.Button("Auto", AutoCaption);
                stop = row.Button("Stop", StopCaption);
                again = row.Button("Again", AgainCaption, style: t.PrimaryButton);
                back = row.Button("BackMenu", BackCaption);
                row.Flex();
                settings = row.Button("Settings", SettingsCaption, style: t.QuietButton);
            }, spacing: t.Space.S);
        }, spacing: t.Space.S, padding: new Insets(t.Space.PageMargin, t.Space.M, t.Space.PageMargin, t.BannerFoot)));

        for (var i = 0; i < 6; i++)
        {
            var type = i + 1;
            var label = values[i];
            label.Node.Parent!.AddComponent<AttributeInDia>(a =>
            {
                a._Type = type;
                a._text = label;
                a._tipGap = t.Space.S;
            });
        }

        // The journal: a clipped list whose entries hang from the top of its content.
        var view = ScrollLayout.Viewport(journal, "List");
        var template = EntryTemplate(view.Node, t);
        var cycle = view.Node.AddComponent<CycleDialogueView>(v =>
        {
            v._prefab = template;
            v._scrollRect = view;
            v._contentRect = view.Content;
            v._nextButtonRect = controls;
            v._playerInfoRect = info;
            v._width = (int)t.ReadingWidth;
            v._spacingTop = t.Space.S;
            v._spacingBottom = t.Space.XL;
            v._spacingSize = new Vector2(0f, t.Space.S);
            v._newestInk = p.Ink;
            v._olderInk = p.InkSoft;
        });

        // The idle hint breathes just above the control bar.
        var hint = journal.CreateChild("Hint");
        hint.Place(new Vector2(0.5f, 1f), new Vector2(0f, -t.Space.M), new Vector2(t.ReadingWidth, 64f), new Vector2(0.5f, 1f));
        hint.AddComponent<AlphaGroup>(g =>
        {
            g.Interactable = false;
            g.BlocksRaycasts = false;
        });
        Ui.Build(hint, t, h => KeyHint.On(h.Text("Text", IdleHint, t.Type.Caption with { Color = p.Seal }, TextAlign.MiddleCenter, wrap: false).Fill(), IdleHint, IdlePadHint));
        var breathe = hint.AddComponent<BreatheTip>();
        hint.SetActive(false);

        var autoNext = controls.AddComponent<AutoNext>(a =>
        {
            a._autoDiaButton = auto;
            a._stopAutoDiaButton = stop;
            a._again = again.Node;
            a._backMenu = back.Node;
        });
        GameUi.On<ShowAutoRead>(auto);
        GameUi.On<CloseDiaShowTalentSelect>(again);
        GameUi.On<CloseDiaShowMainPage>(back);
        GameUi.On<ShowGameSetInDiaView>(settings);
        again.Node.SetActive(false);
        back.Node.SetActive(false);

        var lifeChart = LifeChart.Build(chart, t, 36f);
        info.AddComponent<LifeSide>(l =>
        {
            l._week = week;
            l._talents = talents;
            l._chart = lifeChart;
            l._panel = life;
            l._journal = cycle;
        });
        ArrangeDialogue(page, t, info, attributes, cells, names, life);

        page._cycleDia = cycle;
        page._autoNextButton = autoNext;
        page._tipBreathe = breathe;
        page._tipBreatheObj = hint;
        page._settingsButton = settings;
        page._lineStep = t.Type.Body.Size * t.Type.Body.LineSpacing;
        bar = autoNext;
        return page;
    }

    /// <summary>Width of the journal's side panel in a landscape window.</summary>
    public const float SidePanelWidth = 600f;

    /// <summary>Height of the life chart in the side panel.</summary>
    private const float SideChartHeight = 360f;

    /// <summary>
    /// The journal in a landscape window: a reading column of the reading width, the control bar
    /// at its foot, and beside it the attribute strip turned into a side panel (a column of the
    /// attributes with their names, the week, the life's talents), the two centred together. The
    /// nodes keep their paths; only layout values and the side panel's extra lines change.
    /// </summary>
    private static void ArrangeDialogue(ShowDia page, Theme t, Node info, Node attributes, Node[] cells, Label[] names, Node life)
    {
        var body = page.Node.Find("Bg/Body")!;
        var stack = body.GetComponent<StackLayout>()!;
        var portraitPadding = stack.Padding;
        PageShape.Arrange(page, (landscape, canvas) =>
        {
            var top = portraitPadding.Top + t.Space.L;
            // A landscape window too narrow for the column and the panel (just wider than 4:5)
            // keeps the portrait column, centred; beside the column the panel hangs from the top,
            // as tall as what it holds.
            var wide = PlaceReadingColumn(stack, portraitPadding, top, info, SidePanelWidth, landscape, canvas, t);

            var row = attributes.GetComponent<StackLayout>()!;
            row.Direction = wide ? StackDirection.Vertical : StackDirection.Horizontal;
            row.CrossAlign = wide ? LayoutAlign.Stretch : LayoutAlign.Center;
            row.Spacing = wide ? t.Space.S : t.Space.XS;
            for (var i = 0; i < cells.Length; i++)
            {
                var cell = cells[i].GetComponent<StackLayout>()!;
                cell.Direction = wide ? StackDirection.Horizontal : StackDirection.Vertical;
                cell.CrossAlign = wide ? LayoutAlign.Center : LayoutAlign.Stretch;
                cell.Spacing = wide ? t.Space.M : t.Space.XS;
                names[i].Node.SetActive(wide);
                if (cells[i].GetComponent<AttributeInDia>() is { } att) att._tipBefore = wide;
            }

            life.SetActive(wide);
        });
    }

    /// <summary>
    /// A reading column of the reading width with a panel beside it, the two centred together, in a
    /// landscape window wide enough for both; otherwise the portrait column, centred on the canvas.
    /// The panel leaves the page's stack and hangs at <paramref name="top"/>, as tall as its content.
    /// Returns whether the panel stands beside the column.
    /// </summary>
    internal static bool PlaceReadingColumn(StackLayout stack, Insets portraitPadding, float top, Node side, float sideWidth,
        bool landscape, Vector2 canvas, Theme t)
    {
        var gap = t.Space.XL;
        var group = t.ReadingWidth + gap + sideWidth;
        var wide = landscape && canvas.X >= group + 2 * t.Space.PageMargin;
        var column = Canvas.ReferenceSize.X - portraitPadding.Left - portraitPadding.Right;
        var left = MathF.Floor((canvas.X - (wide ? group : column)) / 2f);
        if (wide) stack.Padding = new Insets(left, top, canvas.X - left - t.ReadingWidth, portraitPadding.Bottom);
        else stack.Padding = landscape ? portraitPadding with { Left = left, Right = canvas.X - left - column } : portraitPadding;
        side.Item().Ignore = wide;
        var fit = side.GetComponent<FitContent>() ?? side.AddComponent<FitContent>();
        fit.Enabled = wide;
        if (wide) side.Place(Vector2.Zero, new Vector2(left + t.ReadingWidth + gap, top), new Vector2(sideWidth, side.Size.Y), Vector2.Zero);
        return wide;
    }

    /// <summary>
    /// An entry: the week in the seal's red above the text, both as wide as a reading line. The
    /// week is the entry's own label, drawn at its top left; the text is its one child: two nodes
    /// an entry, as a long journal reads a dozen entries every frame.
    /// </summary>
    private static DialogueItem EntryTemplate(Node parent, Theme t)
    {
        var node = parent.CreateChild("EntryTemplate");
        node.SizeDelta = new Vector2(t.ReadingWidth, 120f);
        var week = node.AddComponent(EntryLook.Week(t));
        var text = node.CreateChild("Text").AddComponent(EntryLook.Text(t));
        var item = node.AddComponent<DialogueItem>(d =>
        {
            d._week = week;
            d._text = text;
            d._weekGap = t.Space.XS;
        });
        node.SetActive(false);
        return item;
    }

    private static AutoRead BuildAutoRead(GameUi ui)
    {
        // Laid out as the other watch offers (re-deal, more points, refund).
        var page = ui.WatchOffer<AutoRead>("AutoRead", AutoCaption,
            string.Format(AdEdition.Text(AutoRead.LineFormat, AutoRead.NoVideoLineFormat), ReadingPrefs.IntervalText(ReadingPrefs.DefaultInterval)),
            out var cancel, cancelCaption: "算了", watchCaption: "看小憩，解锁");
        page._line = page.Find("Dialog/Line")?.GetComponent<Label>();
        page._close = GameUi.On<CloseAutoReadAd>(cancel);
        return page;
    }

    /// <summary>The chart on the account: tall enough for six lines to part at 540×960.</summary>
    private const float AccountChartHeight = 420f;

    /// <summary>The size of the account's ending line: its title.</summary>
    public const float EndingSize = 60f;

    private static CloseAccount BuildAccount(GameUi ui, AutoNext bar, LifeSoFar soFar)
    {
        var t = ui.Theme;
        Label ending = null!, experience = null!, news = null!;
        Button watch = null!, claim = null!, keep = null!;
        Node normal = null!, chart = null!;
        var page = ui.Dialog<CloseAccount>("CloseAccount", c =>
        {
            c.Seal("Seal", "终", 96f).Align(LayoutAlign.Center);
            // The ending is the sheet's title: bold ink well above the body's size, a little below
            // a page title's so that a long ending leaves room for the chart and the claims.
            ending = c.Text("Ending", "", t.Type.Title with { Size = EndingSize, LineSpacing = 1.3f }, TextAlign.MiddleCenter);
            chart = c.Layer("Chart").Height(AccountChartHeight);
            c.Row("Keep", r =>
            {
                // A new ending and a large count take two lines at the largest text size.
                news = r.Text("News", "", t.Type.Caption with { Color = t.Palette.Seal, Bold = true }, TextAlign.MiddleLeft).Grow();
                keep = r.Button("SavePicture", LifePicture.Caption, style: t.QuietButton);
            }, align: LayoutAlign.Center);
            c.Rule();
            experience = c.Text("Experience", string.Format(System.Globalization.CultureInfo.InvariantCulture, CloseAccount.ExperienceFormat, 0), t.Type.Number, TextAlign.MiddleCenter);
            c.Space(t.Space.XS);
            (watch, normal, claim) = ClaimControls(c, AdEdition.Text(AccountWatchCaption, TripleClaimCaption));
        });
        page._getExperienceValue = experience;
        page._endingLine = ending;
        page._chartHeight = AccountChartHeight;
        page._chartLeast = AccountChartHeight / 2f;
        page._foot = t.BannerFoot;
        page._margin = t.Space.S;
        page._news = news;
        page._chart = LifeChart.Build(chart, t, 40f);
        page._lifeSoFar = soFar;
        keep.OnClick.AddListener(page.SaveAsPicture);
        page._normal = normal;
        page._autoNext = bar;
        page._close = GameUi.On<CloseGameEndAccount>(claim);
        page._show = page.Node.AddComponent<ShowCloseAccount>();
        watch.OnClick.AddListener(page.WatchForTriple);
        normal.SetActive(false);
        return page;
    }
}
