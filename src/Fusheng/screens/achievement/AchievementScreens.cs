/*
 * Builds the achievement page and the unlock banner as node trees, then hands the finished parts
 * to the fields of the components that run them. Build lays out one column of header, filter row,
 * list area and back button, fills the list area once that column exists, and wires
 * AchievementShow last. BuildPrompt makes the banner on its own node under the given canvas,
 * starting transparent and at rest.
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
        // The layout callbacks assign these locals, so they hold real nodes only after ui.Page has
        // returned.
        Button back = null!;
        Label summary = null!;
        Node rows = null!;
        // Caption, button and mark share one index, and both arrays take their length from
        // FilterCaptions.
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
            }, spacing: t.Space.M);
            body.Rule();
            // The three views of the list; a seal-red mark lies under the one chosen.
            body.Row("Filter", r =>
            {
                for (var i = 0; i < filters.Length; i++)
                {
                    filters[i] = r.Button("Filter" + (i + 1), AchievementShow.FilterCaptions[i], style: t.QuietButton);
                    // The top inset is the button's height less 6, which leaves a strip 6 units
                    // high at the bottom edge: a height of 80 gives an inset of 74.
                    var mark = filters[i].Node.CreateChild("Mark").Fill(new Insets(t.Space.M, t.QuietButton.Height - 6f, t.Space.M, 0f));
                    mark.AddComponent<Image>(m =>
                    {
                        m.Color = t.Palette.Seal;
                        // The mark lies over part of the button and must not take its presses.
                        m.RaycastTarget = false;
                    });
                    mark.SetActive(i == 0);
                    marks[i] = mark;
                }
            }, spacing: t.Space.S);
            rows = body.Layer("Rows").Grow();
            back = body.Button("Back", "返回", style: t.QuietButton).Align(LayoutAlign.Center);
        }, spacing: t.Space.M, padding: new Insets(t.Space.PageMargin, t.Space.XL)));

        var view = ScrollLayout.Viewport(rows, "View");
        view.Movement = ScrollMovement.Clamped;
        // Matches the column's side padding, and serves both the row template and the list so the
        // two agree.
        var width = Canvas.ReferenceSize.X - 2 * t.Space.PageMargin;
        var list = ScrollLayout.AddList<ProgressCycleView>(view, l =>
        {
            l._prefab = AchievementUI.Template(t, width);
            l._width = width;
            l._spacingSize = new Vector2(0f, t.Space.S);
        });

        // Shares the list's area and starts hidden.
        var empty = new Ui(rows, t).Text("Empty", string.Empty, t.Type.Body with { Color = t.Palette.InkFaint }, TextAlign.MiddleCenter);
        empty.Node.Fill();
        empty.Node.SetActive(false);

        page._recyclingView = list;
        page._filters = filters;
        page._filterMarks = marks;
        page._emptyLine = empty;
        page._summary = summary;
        page._back = GameUi.On<CloseAchievement>(back);
        return ui.PlaysMusic(page, MusicTheme.Menu);
    }

    /// <summary>The unlock banner: a sheet with a seal and the achievement's name, resting off the right edge. It takes no presses.</summary>
    public static AchievementPrompt BuildPrompt(Node canvas, Theme t)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(t);
        var node = canvas.CreateChild("AchievementPrompt");
        // Placed by its centre, the 840-wide banner spans x 540 to 1380 at rest and -300 to 540
        // when shown. A new width therefore needs new positions in AchievementPrompt too.
        node.Place(new Vector2(0.5f, 0.5f), new Vector2(AchievementPrompt.RestingPosition.X, AchievementPrompt.RestingPosition.Y),
            new Vector2(840f, AchievementPrompt.Height), new Vector2(0.5f, 0.5f));
        // AchievementPrompt looks this group up on its own node in Awake; without it unlocks would
        // only queue.
        node.AddComponent<AlphaGroup>(g =>
        {
            g.Alpha = 0f;
            g.Interactable = false;
            g.BlocksRaycasts = false;
        });
        Label name = null!;
        Ui.Build(node, t, ui => ui.Panel("Sheet", p =>
        {
            p.Seal("Seal", "成", 96f);
            p.Column("Words", w =>
            {
                w.Text("Caption", Unlocked, t.Type.Caption with { Color = t.Palette.Seal, LineSpacing = 1.2f }, wrap: false);
                name = w.Text("Name", string.Empty, t.Type.Heading with { Bold = true, LineSpacing = 1.2f }, wrap: false);
            }, spacing: 0f).Grow();
        }, new PanelStyle(t.Palette.PaperLight, t.Palette.Seal, 3f, t.Panel.CornerRadius, new Insets(28f, 16f)),
            spacing: t.Space.M, direction: StackDirection.Horizontal, align: LayoutAlign.Center).Fill());
        // Comes last because the name label is assigned while the sheet is built.
        return node.AddComponent<AchievementPrompt>(p => p._actitle = name);
    }
}
