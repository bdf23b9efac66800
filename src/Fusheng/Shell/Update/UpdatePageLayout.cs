/*
 * Builds the update page's node tree in code and hands its live parts to the page component.
 * Build's first callback lays out the nodes and captures the status label, size label, bar fill
 * and ring in locals; its second copies those locals into the page's fields, so it depends on the
 * first having run. The second callback also creates the no-network prompt, through BuildPrompt,
 * which wires its two buttons in the same capture-then-assign way.
 */
using System.Numerics;

namespace Fusheng.Shell;

/// <summary>The look of the update page and the no-network prompt.</summary>
public static class UpdatePageLayout
{
    public const string NoNetworkTitle = "没有连上网络";
    public const string NoNetworkText = "暂时查不了新内容。可以连好网络再试，也可以先用手头的内容开始。";
    public const string ReCheckCaption = "重新检测";
    public const string PlayOfflineCaption = "先玩着";

    /// <summary>
    /// Adds the update page (shown when the scene starts) and its prompt under <paramref name="canvas"/>;
    /// <paramref name="mainMenu"/> is the page it gives way to (none yet: it only hides).
    /// </summary>
    public static UpdatePage Build(Node canvas, Theme theme, AssetBundleManager updater, UIBase? mainMenu = null)
    {
        var t = theme;
        // Assigned inside the layout callbacks below; null! only satisfies the compiler until
        // then.
        Label status = null!, size = null!;
        Image loading = null!, fill = null!;
        return Ui.Page<UpdatePage>(canvas, "UpdatePage", t, ui => ui.Column("Body", c =>
        {
            c.Flex(3);
            c.Text("Title", StartSceneTitle, t.Type.Title, TextAlign.MiddleCenter).Reading();
            c.Space(t.Space.XL);
            c.Layer("Busy", l =>
            {
                var track = l.Image("Track", t.Palette.Hairline, 160f, 160f, ImageShape.Ring);
                track.Node.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160f), new Vector2(0.5f, 0.5f));
                track.RingThickness = 10f;
                // Takes the same placement and size as the track, so the coloured arc lies exactly
                // over the pale ring. LoadingRotate drives its FillAmount and FillClockwise, which
                // is why it needs a radial fill.
                loading = l.Image("Loading", t.Palette.Seal, 160f, 160f, ImageShape.Ring);
                loading.Node.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160f), new Vector2(0.5f, 0.5f));
                loading.RingThickness = 10f;
                loading.FillMethod = FillMethod.Radial360;
                loading.FillOrigin = FillOrigin.Top;
            }).Height(180f);
            c.Space(t.Space.L);
            status = c.Text("Status", UpdatePage.CheckingText, t.Type.Body, TextAlign.MiddleCenter).Reading();
            c.Space(t.Space.M);
            c.Column("Bar", b =>
            {
                // The page shows and hides the bar through the fill's parent node, so whatever
                // sits in this layer vanishes with it. The size text stays outside and is blanked
                // separately by Show.
                b.Layer("Track", l =>
                {
                    var back = l.Image("Back", t.Palette.PaperDark, 0f, 0f, ImageShape.RoundedRectangle, 14f);
                    back.Node.Stretch();
                    fill = l.Image("Fill", t.Palette.Seal, 0f, 0f, ImageShape.RoundedRectangle, 14f);
                    fill.Node.Stretch();
                    fill.FillMethod = FillMethod.Horizontal;
                    fill.FillOrigin = FillOrigin.Left;
                    fill.FillAmount = 0f;
                }).Height(28f);
                // Empty until DownCallBack writes it: 1536 bytes at a fill of 0.5 reads "1.50Kb /
                // 3.00Kb".
                size = b.Text("Size", string.Empty, t.Type.Caption, TextAlign.MiddleCenter);
            }, spacing: t.Space.S).RelativeWidth(0.8f).Align(LayoutAlign.Center);
            c.Flex(4);
        }, padding: new Insets(t.Space.PageMargin, t.Space.XL)), p =>
        {
            // Makes the page's Start run the show itself and keep its task, which Complete awaits
            // before hiding the page.
            p._defaultShow = true;
            p._downPrompt = status;
            p._downProcess = size;
            p._downProcessBar = fill;
            p._loading = loading;
            // Made after the page's own nodes, so the prompt stands over the page.
            p._netPrompt = BuildPrompt(canvas, t);
            p.assetBundleManager = updater;
            // When given, this page must be registered by the time the update ends, or Complete
            // logs an error and leaves the update page up.
            p._mainMenu = mainMenu;
        });
    }

    private const string StartSceneTitle = "浮生周记";

    private static NetPrompt BuildPrompt(Node canvas, Theme t)
    {
        Button recheck = null!, offline = null!;
        // Below the page's title, so the name of the game stays in view over the dimmed page.
        var node = Ui.DimmedDialog(canvas, "NetPrompt", t, 900f, p =>
        {
            p.Space(t.Space.S);
            p.Seal("Seal", "断", 96f).Align(LayoutAlign.Center);
            p.Text("Title", NoNetworkTitle, t.Type.Heading, TextAlign.MiddleCenter);
            p.Text("Text", NoNetworkText, t.Type.Body, TextAlign.UpperCenter);
            p.Space(t.Space.S);
            p.Row("Actions", r =>
            {
                offline = r.Button("PlayOffline", PlayOfflineCaption).Grow();
                recheck = r.Button("ReCheck", ReCheckCaption, style: t.PrimaryButton).Grow();
            }, spacing: t.Space.M);
            p.Space(t.Space.XS);
        }, out _, offset: new Vector2(0f, 180f));
        // Added once the dialog's content has set both button locals, since the initializer copies
        // them straight away.
        return node.AddComponent<NetPrompt>(p =>
        {
            p._isFade = true;
            p._reCheckButton = recheck;
            p._playOfflineButton = offline;
        });
    }
}
