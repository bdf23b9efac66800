/*
 * Builds two node trees from the theme and hands their parts to the components that run them.
 * Build lays out the page in one column, then puts a scrolling list and an empty-view line into
 * the same layer, and finally gives the controls to AchievementShow, which fills, filters and
 * closes them. BuildPrompt makes a hidden notice on a clipped layer and gives its sliding part,
 * labels and stack edges to AchievementPrompt, which places and animates them. Nothing here reads
 * the profile: texts that depend on it start empty.
 */
using System.Numerics;

namespace Fusheng.Screens;

/// <summary>The achievement page, and the banner that announces an unlock over every page.</summary>
public static class AchievementScreens
{
    public const string Title = "成就";
    public const string Unlocked = "获得成就";

    public static AchievementShow Build(GameUi ui)
    {
        ArgumentNullException.ThrowIfNull(ui);
        var t = ui.Theme;
        // Assigned inside the layout callback below and read after it, so the page call must have
        // run the callback before the list is built.
        Button back = null!;
        Label summary = null!;
        Node rows = null!;
        // An index here is also the AchievementFilter value: the page casts it when it hooks the
        // clicks and picks the mark, so captions, buttons and marks must keep the enum's order.
        var filters = new Button[AchievementShow.FilterCaptions.Length];
        var marks = new Node[filters.Length];
        var page = ui.Page<AchievementShow>("AchievementShow", c => c.Column("Body", body =>
        {
            body.Row("Header", r =>
            {
                r.Seal("Seal", "成", 104f);
                r.Column("Titles", h =>
                {
                    h.Text("Title", Title, t.Type.Title);
                    summary = h.Text("Summary", string.Empty, t.Type.Caption);
                }, spacing: t.Space.XS).Grow();
            }, spacing: t.Space.M).Reading();
            body.Rule();
            // The three views of the list; a seal-red mark lies under the one chosen.
            body.Row("Filter", r =>
            {
                for (var i = 0; i < filters.Length; i++)
                {
                    filters[i] = r.Button("Filter" + (i + 1), AchievementShow.FilterCaptions[i], style: t.QuietButton);
                    // The top inset is the button's height less 6, which leaves a strip 6 units
                    // high along its lower edge.
                    var mark = filters[i].Node.CreateChild("Mark").Fill(new Insets(t.Space.M, t.QuietButton.Height - 6f, t.Space.M, 0f));
                    mark.AddComponent<Image>(m =>
                    {
                        m.Color = t.Palette.Seal;
                        // The mark lies on the button, so it must let presses through to it.
                        m.RaycastTarget = false;
                    });
                    mark.SetActive(i == 0);
                    marks[i] = mark;
                }
            }, spacing: t.Space.S);
            rows = body.Layer("Rows").Grow().Reading();
            KeyHint.On(body.Text("Keys", AchievementShow.KeysLine, t.Type.Caption with { Color = t.Palette.InkFaint, Size = 30f }, TextAlign.MiddleCenter),
                AchievementShow.KeysLine, AchievementShow.PadKeysLine);
            back = body.Button("Back", "返回", style: t.QuietButton).Align(LayoutAlign.Center);
        }, spacing: t.Space.M, padding: new Insets(t.Space.PageMargin, t.Space.XL, t.Space.PageMargin, MathF.Max(t.Space.XL, t.BannerFoot))));

        var view = ScrollLayout.Viewport(rows, "View");
        view.Movement = ScrollMovement.Clamped;
        // The column's inner width at the reference size; the row template and the list take the
        // same value so that rows fill the list exactly.
        var width = Canvas.ReferenceSize.X - 2 * t.Space.PageMargin;
        var list = ScrollLayout.AddList<ProgressCycleView>(view, l =>
        {
            l._prefab = AchievementUI.Template(t, width);
            l._width = width;
            l._spacingSize = new Vector2(0f, t.Space.S);
        });

        // Shares the layer with the list and stays hidden until the page's Fill finds no row for
        // the chosen view.
        var empty = new Ui(rows, t).Text("Empty", string.Empty, t.Type.Body with { Color = t.Palette.InkFaint }, TextAlign.MiddleCenter);
        empty.Node.Fill();
        empty.Node.SetActive(false);

        page._recyclingView = list;
        // Must be set by the time the page's Awake runs, since that adds one click listener per
        // entry.
        page._filters = filters;
        page._filterMarks = marks;
        page._emptyLine = empty;
        page._summary = summary;
        page._back = GameUi.On<CloseAchievement>(back);
        return ui.PlaysMusic(page, MusicTheme.Menu);
    }

    /// <summary>
    /// The unlock notice on its own layer over every page, clipped to the canvas: a paper sheet
    /// with a seal and the achievement's name, and behind it the edges of those still waiting. It
    /// takes no presses.
    /// </summary>
    public static AchievementPrompt BuildPrompt(Node canvas, Theme t)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(t);
        var layer = canvas.CreateChild("Notices").Stretch();
        layer.AddComponent<RectMask>();
        var node = layer.CreateChild("AchievementPrompt");
        // Anchor and pivot are both the centre because the prompt positions this node by the
        // offset between its rectangle's centre and the parent's.
        node.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(AchievementPrompt.Width, AchievementPrompt.Height), new Vector2(0.5f, 0.5f));
        // The prompt looks this group up on its own node in Awake and shows nothing without it, so
        // it is added first.
        node.AddComponent<AlphaGroup>(g =>
        {
            g.Alpha = 0f;
            g.Interactable = false;
            g.BlocksRaycasts = false;
        });
        // Moved apart from its parent: the slide-in shifts this node, while the glide to another
        // place shifts the outer one.
        var slide = node.CreateChild("Slide").Stretch();
        var step = AchievementPrompt.StackStep;

        // The stack: the edges of the notices still waiting, each a little narrower and higher.
        var stack = new Node[2];
        // Runs from the farthest edge to the nearest, so that the nearer is the later sibling and
        // lies over the farther; the sheet comes last.
        for (var i = stack.Length - 1; i >= 0; i--)
        {
            var inset = 20f * (i + 1);
            // With a step of 6, edge 0 has insets of 6 above and 6 below, edge 1 has 0 and 12.
            // Both stay 96 high like the sheet, whose top inset is 12, so each shows 6 units above
            // the one in front.
            var edge = slide.CreateChild("Under" + (i + 1)).Stretch(inset, step * (1 - i), inset, step * (i + 1));
            edge.AddComponent<Image>(e =>
            {
                e.Shape = ImageShape.RoundedRectangle;
                e.CornerRadius = t.Panel.CornerRadius;
                e.Color = i == 0 ? t.Palette.Seal with { A = 0.75f } : t.Palette.Seal with { A = 0.45f };
                e.RaycastTarget = false;
            });
            edge.SetActive(false);
            stack[i] = edge;
        }

        Label name = null!, more = null!;
        Ui.Build(slide, t, ui => ui.Panel("Sheet", p =>
        {
            p.Seal("Seal", "成", 64f);
            p.Text("Caption", Unlocked, t.Type.Caption with { Color = t.Palette.Seal, LineSpacing = 1.2f }, TextAlign.MiddleLeft, wrap: false);
            name = p.Text("Name", string.Empty, t.Type.Subtitle with { Bold = true, LineSpacing = 1.15f }, TextAlign.MiddleLeft, wrap: false).Grow();
            more = p.Text("More", string.Empty, t.Type.Caption with { Color = t.Palette.InkFaint, LineSpacing = 1.2f }, TextAlign.MiddleRight, wrap: false);
        }, new PanelStyle(t.Palette.PaperLight, t.Palette.Seal, 3f, t.Panel.CornerRadius, new Insets(20f, 12f)),
            spacing: t.Space.S, direction: StackDirection.Horizontal, align: LayoutAlign.Center).Fill(new Insets(0f, 2f * step, 0f, 0f)));
        more.Node.SetActive(false);
        return node.AddComponent<AchievementPrompt>(p =>
        {
            p._actitle = name;
            p._slide = slide;
            p._stack = stack;
            p._more = more;
        });
    }
}
