using System.Numerics;

namespace Fusheng.Screens;

/// <summary>往世录 and 图鉴, reached from the menu, and the page that reads a past life again (from either).</summary>
public static class ArchiveScreens
{
    /// <summary>The glyphs of the reread life's attribute strip.</summary>
    private const float StripGlyph = 56f;

    /// <summary>The chart at the head of a reread life.</summary>
    private const float ReadChartHeight = 330f;

    public static PastLives Build(GameUi ui)
    {
        ArgumentNullException.ThrowIfNull(ui);
        var lives = BuildPastLives(ui);
        var collection = BuildCollection(ui);
        // Drawn over both, which stay where the reader left them beneath it.
        var reader = BuildReader(ui);
        lives._reader = reader;
        collection._reader = reader;
        return lives;
    }

    private static PastLives BuildPastLives(GameUi ui)
    {
        var t = ui.Theme;
        Button back = null!, ending = null!, talent = null!;
        Label count = null!;
        Node rows = null!;
        var page = ui.Page<PastLives>("PastLives", c => c.Column("Body", body =>
        {
            body.Row("Header", r =>
            {
                r.Seal("Seal", "往", 104f);
                r.Column("Titles", h =>
                {
                    h.Text("Title", PastLives.Title, t.Type.Title);
                    count = h.Text("Count", string.Empty, t.Type.Caption);
                }, spacing: t.Space.XS).Grow();
            }, spacing: t.Space.M).Reading();
            body.Rule();
            body.Row("Filter", r =>
            {
                ending = r.Button("Ending", PastLives.AllEndings, style: t.Button);
                ending.Node.Grow();
                talent = r.Button("Talent", PastLives.AllTalents, style: t.Button);
                talent.Node.Grow();
            }, spacing: t.Space.S);
            rows = body.Layer("Rows").Grow().Reading();
            KeyHint.On(body.Text("Keys", PastLives.KeysLine, t.Type.Caption with { Color = t.Palette.InkFaint, Size = 30f }, TextAlign.MiddleCenter),
                PastLives.KeysLine, PastLives.PadKeysLine);
            back = body.Button("Back", "返回", style: t.QuietButton).Align(LayoutAlign.Center);
        }, spacing: t.Space.M, padding: new Insets(t.Space.PageMargin, t.Space.XL, t.Space.PageMargin, t.BannerFoot)));

        var view = ScrollLayout.Viewport(rows, "View");
        view.Movement = ScrollMovement.Clamped;
        var width = Canvas.ReferenceSize.X - 2 * t.Space.PageMargin;
        var list = ScrollLayout.AddList<PastLifeList>(view, l =>
        {
            l._prefab = PastLifeRow.Template(t, width);
            l._width = width;
            l._spacingSize = new Vector2(0f, t.Space.S);
        });
        var empty = new Ui(rows, t).Text("Empty", string.Empty, t.Type.Body with { Color = t.Palette.InkFaint }, TextAlign.MiddleCenter);
        empty.Node.Fill();
        empty.Node.SetActive(false);

        page._list = list;
        page._count = count;
        page._endingFilter = ending;
        page._talentFilter = talent;
        page._empty = empty;
        page._back = GameUi.On<ClosePastLives>(back);
        return ui.PlaysMusic(page, MusicTheme.Menu);
    }

    private static ReadLife BuildReader(GameUi ui)
    {
        var t = ui.Theme;
        var p = t.Palette;
        Label head = null!, line = null!, talents = null!;
        Button back = null!, keep = null!;
        Node chart = null!, journal = null!;
        var values = new Label[6];
        // Slightly older paper than the journal's: a third of the way to the darker sheet.
        var older = new Rgba(p.Paper.R + (p.PaperDark.R - p.Paper.R) / 3f, p.Paper.G + (p.PaperDark.G - p.Paper.G) / 3f,
            p.Paper.B + (p.PaperDark.B - p.Paper.B) / 3f, 1f);
        Node side = null!;
        var page = ui.Page<ReadLife>("ReadLife", c => c.Column("Body", body =>
        {
            // The head of the life: above the journal in a column, beside it in a landscape window.
            side = body.Column("Side", sideColumn =>
            {
            sideColumn.Row("Header", r =>
            {
                r.Column("Titles", h =>
                {
                    head = h.Text("Head", string.Empty, t.Type.Heading);
                    // Beside the journal the head is narrow: its lines go on to a second line there.
                    line = h.Text("Line", string.Empty, t.Type.Caption);
                    talents = h.Text("Talents", string.Empty, t.Type.Caption with { Color = p.Seal });
                }, spacing: 0f).Grow();
                keep = r.Button("SavePicture", LifePicture.Caption, style: t.QuietButton);
            }, spacing: t.Space.S, align: LayoutAlign.Center).Reading();
            chart = sideColumn.Layer("Chart").Height(ReadChartHeight).Reading();
            sideColumn.Panel("Strip", panel => panel.Row("Attributes", row =>
            {
                for (var i = 0; i < 6; i++)
                {
                    var look = t.Attribute((AttributeType)(i + 1));
                    var index = i;
                    row.Row("Att" + (i + 1), cell =>
                    {
                        cell.Glyph("Glyph", look.Type, StripGlyph);
                        values[index] = cell.Text("Value", "0", t.Type.Number with { Color = look.Hue }, TextAlign.MiddleLeft, wrap: false);
                    }, spacing: t.Space.XS, align: LayoutAlign.Center).Grow();
                }
            }, spacing: t.Space.XS), style: t.Inset).Reading();
            }, spacing: t.Space.S);
            journal = body.Layer("Journal").Grow().Reading().KeepsTips();
            body.Rule("FootRule");
            body.Row("Foot", r =>
            {
                back = r.Button("Back", "返回", style: t.QuietButton);
                var keys = r.Text("Keys", ReadLife.KeysLine, t.Type.Caption with { Color = p.InkFaint, Size = 30f }, TextAlign.MiddleRight, wrap: false);
                keys.Node.Grow();
                KeyHint.On(keys, ReadLife.KeysLine, ReadLife.PadKeysLine);
            }, spacing: t.Space.S, align: LayoutAlign.Center);
        }, spacing: t.Space.S, padding: new Insets(t.Space.PageMargin, t.Space.L, t.Space.PageMargin, t.BannerFoot)), paper: older);

        var view = ScrollLayout.Viewport(journal, "List");
        view.Movement = ScrollMovement.Clamped;
        var list = ScrollLayout.AddList<ReadLifeList>(view, l =>
        {
            l._prefab = ReadLifeRow.Template(t);
            l._width = t.ReadingWidth;
            l._spacingTop = t.Space.S;
            l._spacingBottom = t.Space.XL;
            l._spacingSize = new Vector2(0f, t.Space.S);
        });

        ArrangeReader(page, t, side, chart, side.Find("Strip/Attributes")!);
        page._head = head;
        page._line = line;
        page._talents = talents;
        page._chart = LifeChart.Build(chart, t, 40f);
        page._values = values;
        page._list = list;
        page._back = back;
        page._keep = keep;
        return ui.PlaysMusic(page, MusicTheme.Menu);
    }

    /// <summary>The head of a reread life beside its journal in a landscape window.</summary>
    public const float ReaderSideWidth = 600f;

    /// <summary>
    /// A reread life in a landscape window: the reading column of the reading width with its foot,
    /// and beside it the head of the life (its lines, chart and strip), the two centred together.
    /// </summary>
    private static void ArrangeReader(ReadLife page, Theme t, Node side, Node chart, Node strip)
    {
        var stack = page.Node.Find("Bg/Body")!.GetComponent<StackLayout>()!;
        var portraitPadding = stack.Padding;
        PageShape.Arrange(page, (landscape, canvas) =>
        {
            // A landscape window too narrow for the column and the head beside it (a near-square
            // one) keeps the portrait column, centred, as the journal does.
            var wide = LifeScreens.PlaceReadingColumn(stack, portraitPadding, portraitPadding.Top, side, ReaderSideWidth, landscape, canvas, t);
            // Beside the column there is height to spare: a taller chart, the attributes one under another.
            chart.Item().Height = wide ? ReadChartHeight * 1.5f : ReadChartHeight;
            var row = strip.GetComponent<StackLayout>()!;
            row.Direction = wide ? StackDirection.Vertical : StackDirection.Horizontal;
            row.Spacing = wide ? t.Space.S : t.Space.XS;
            // The chart changes width with the shape, and its glyphs stand where its lines end:
            // laid out now, the frame of the change shows them there, not where they stood before.
            if (page._chart is { } lifeChart)
            {
                LayoutSystem.Apply(page.Node);
                lifeChart.Refresh();
            }
        });
    }

    /// <summary>The collection's column in a landscape window: wider, with twice the cells across.</summary>
    public const float CollectionWideWidth = 2000f;

    private static void ArrangeCollection(Collection page, Theme t)
    {
        var stack = page.Node.Find("Bg/Body")!.GetComponent<StackLayout>()!;
        var portraitPadding = stack.Padding;
        PageShape.Arrange(page, (wide, canvas) =>
        {
            var width = MathF.Min(CollectionWideWidth, canvas.X - 2 * t.Space.PageMargin);
            var left = MathF.Floor((canvas.X - width) / 2f);
            stack.Padding = wide ? new Insets(left, portraitPadding.Top, canvas.X - left - width, portraitPadding.Bottom) : portraitPadding;
            page.SetColumns(wide ? 4 : 2);
        });
    }

    private static Collection BuildCollection(GameUi ui)
    {
        var t = ui.Theme;
        var p = t.Palette;
        Button back = null!;
        Label endings = null!, talents = null!, events = null!, achievements = null!;
        Image eventsBar = null!, achievementsBar = null!;
        Node endingsGrid = null!, talentsGrid = null!;
        ScrollView scroll = null!;
        var number = t.Type.Title with { Color = p.Seal };
        var page = ui.Page<Collection>("Collection", c => c.Column("Body", body =>
        {
            body.Row("Header", r =>
            {
                r.Seal("Seal", "鉴", 104f);
                r.Text("Title", Collection.Title, t.Type.Title).Grow();
            }, spacing: t.Space.M, align: LayoutAlign.Center).Reading();
            body.Rule();
            scroll = body.Scroll("Sections", s =>
            {
                events = Section(s, "Events", Collection.EventsTitle, number, out eventsBar);
                achievements = Section(s, "Achievements", Collection.AchievementsTitle, number, out achievementsBar);
                // The talents' short grid before the endings' long one: its count heads its names,
                // and the endings found, first in their grid, are still on the first screen.
                talents = Heading(s, "Talents", Collection.TalentsTitle, number);
                talentsGrid = s.Column("TalentGrid", _ => { }, spacing: t.Space.XS);
                endings = Heading(s, "Endings", Collection.EndingsTitle, number);
                endingsGrid = s.Column("EndingGrid", _ => { }, spacing: t.Space.S);
            }, spacing: t.Space.M, padding: new Insets(0f, t.Space.S, 0f, t.Space.L));
            scroll.Node.Grow().Reading();
            KeyHint.On(body.Text("Keys", Collection.KeysLine, t.Type.Caption with { Color = p.InkFaint, Size = 30f }, TextAlign.MiddleCenter),
                Collection.KeysLine, Collection.PadKeysLine);
            back = body.Button("Back", "返回", style: t.QuietButton).Align(LayoutAlign.Center);
        }, spacing: t.Space.M, padding: new Insets(t.Space.PageMargin, t.Space.XL, t.Space.PageMargin, t.BannerFoot)));
        scroll.Movement = ScrollMovement.Clamped;

        ArrangeCollection(page, t);
        page._endingsCount = endings;
        page._talentsCount = talents;
        page._eventsCount = events;
        page._achievementsCount = achievements;
        page._eventsBar = eventsBar;
        page._achievementsBar = achievementsBar;
        page._endingsGrid = endingsGrid;
        page._talentsGrid = talentsGrid;
        page._scroll = scroll;
        page._theme = t;
        page._back = GameUi.On<CloseCollection>(back);
        return ui.PlaysMusic(page, MusicTheme.Menu);
    }

    /// <summary>
    /// Makes a sheet of the builder (a row of a list, a cell of a grid) a button: the whole sheet
    /// takes the press, lightens under the mouse and darkens while pressed, as the ink buttons do.
    /// </summary>
    public static Button Pressable(Node sheet, Theme t)
    {
        ArgumentNullException.ThrowIfNull(sheet);
        ArgumentNullException.ThrowIfNull(t);
        var edge = sheet.GetComponent<Image>()!;
        edge.RaycastTarget = true;
        var face = sheet.Find("Face")?.GetComponent<Image>();
        var button = sheet.AddComponent<Button>();
        var panel = t.Panel;
        sheet.AddComponent<ControlLook>(look =>
        {
            look.Face = face ?? edge;
            look.Edge = face is null ? null : edge;
            look.Normal = new ControlColors(panel.Face, panel.Edge, t.Palette.Ink);
            look.Hover = new ControlColors(Shade.Lighten(panel.Face, 0.6f), t.Palette.InkSoft, t.Palette.Ink);
            look.Pressed = new ControlColors(Shade.Darken(panel.Face, 0.06f), t.Palette.InkSoft, t.Palette.Ink);
            look.Disabled = new ControlColors(panel.Face, panel.Edge, t.Palette.InkFaint);
            look.PressedScale = 0.98f;
        });
        return button;
    }

    /// <summary>A section's head: its name, and its count large on the right.</summary>
    private static Label Heading(Ui s, string name, string title, TextStyle number)
    {
        var t = s.Theme;
        Label count = null!;
        s.Row(name, r =>
        {
            r.Text("Title", title, t.Type.Heading).Grow();
            count = r.Text("Count", "0/0", number, TextAlign.MiddleRight, wrap: false);
        }, spacing: t.Space.S, align: LayoutAlign.Center);
        return count;
    }

    /// <summary>A counted section: its head and a bar of the share found.</summary>
    private static Label Section(Ui s, string name, string title, TextStyle number, out Image bar)
    {
        var t = s.Theme;
        var count = Heading(s, name, title, number);
        var track = s.Layer(name + "Bar").Height(20f);
        track.AddComponent<Image>(i =>
        {
            i.Color = t.Palette.PaperDark;
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = 10f;
            i.RaycastTarget = false;
        });
        bar = track.CreateChild("Fill").Stretch().AddComponent<Image>(i =>
        {
            i.Color = t.Palette.Seal;
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = 10f;
            i.FillMethod = FillMethod.Horizontal;
            i.FillAmount = 0f;
            i.RaycastTarget = false;
        });
        return count;
    }
}

/// <summary>往世录: the menu goes, the past lives come.</summary>
public sealed class ShowPastLives : ShowPauseToggle<MainMenu, PastLives>;

/// <summary>The past lives go, the menu comes back.</summary>
public sealed class ClosePastLives : CloseResumeToggle<MainMenu, PastLives>;

/// <summary>图鉴: a player is prepared (the achievements are counted through it), then the menu goes and the collection comes.</summary>
public sealed class ShowCollection : ShowPauseToggle<MainMenu, Collection>;

/// <summary>The collection goes, the menu comes back.</summary>
public sealed class CloseCollection : CloseResumeToggle<MainMenu, Collection>;
