/*
 * Builds the main menu page and wires it. The column callback creates the controls and stores them
 * in locals; once the page exists, each button gets the toggle that opens its screen, and the lock
 * group, button column, button list and status line are handed to MainMenu. MainMenu then uses
 * those fields to lock the menu, answer keys and show its waiting state.
 */
namespace Fusheng.Screens;

/// <summary>The main menu: the title and its seal, the four entries, the quiet line.</summary>
public static class MenuScreens
{
    public const string NewLife = "新的一世";
    public const string Wheel = "命运之轮";
    public const string Achievements = "成就";
    public const string Settings = "设置";

    public static MainMenu Build(GameUi ui)
    {
        ArgumentNullException.ThrowIfNull(ui);
        var t = ui.Theme;
        // Filled inside the column callback, which must have run by the time ui.Page returns,
        // because the wiring below uses them without null checks.
        Button start = null!, wheel = null!, achievements = null!, settings = null!;
        Node actions = null!;
        Label status = null!, detail = null!;
        var menu = ui.Page<MainMenu>("MainMenu", c => c.Column("Body", body =>
        {
            body.Flex(3);
            body.Text("Title", GamingScene.Title, t.Type.Display, TextAlign.MiddleCenter);
            body.Text("Subtitle", GamingScene.Subtitle, t.Type.Subtitle, TextAlign.MiddleCenter);
            body.Space(t.Space.L);
            body.Seal("Seal", "记", 96f).Align(LayoutAlign.Center);
            body.Flex(2);
            actions = body.Column("Actions", a =>
            {
                start = a.Button("Start", NewLife, style: t.PrimaryButton);
                wheel = a.Button("Wheel", Wheel);
                achievements = a.Button("Achievements", Achievements);
                settings = a.Button("Settings", Settings);
            }, spacing: t.Space.M).RelativeWidth(0.56f).Align(LayoutAlign.Center);
            body.Flex(1);
            status = body.Text("Status", TitleStatus.Loading, t.Type.Caption, TextAlign.MiddleCenter);
            // What went wrong, when the tables or the save do not load: a few wrapped lines.
            detail = body.Text("StatusDetail", "", t.Type.Caption.WithColor(t.Palette.Ink), TextAlign.UpperCenter);
            body.Space(t.Space.M);
            body.Text("Maker", StartScene.StudioName + " 出品", t.Type.Caption, TextAlign.MiddleCenter);
            // The foot is left to the settings' banner strip, which opens over the menu.
        }, spacing: t.Space.S, padding: new Insets(t.Space.PageMargin, t.Space.XL, t.Space.PageMargin, t.BannerFoot)));

        GameUi.On<ShowTalentSelect>(start);
        GameUi.On<ShowFateWheel>(wheel);
        GameUi.On<ShowAchievement>(achievements);
        GameUi.On<ShowGameSet>(settings);

        // A group on Bg, apart from the page's own; without it SetLocked would fall back to
        // switching the page's CanvasGroup.
        var lockGroup = menu.Bg.AddComponent<AlphaGroup>();
        var actionsGroup = actions.AddComponent<AlphaGroup>();
        var line = menu.Node.AddComponent<TitleStatus>(s =>
        {
            s.Line = status;
            s.Detail = detail;
        });
        menu._lock = lockGroup;
        menu._actions = actionsGroup;
        // The order sets the keys: index 0 answers 1, Enter and Space, index 3 answers 4. Keep it
        // matched to the order on screen.
        menu._buttons = [start, wheel, achievements, settings];
        menu._status = line;
        return ui.PlaysMusic(menu, MusicTheme.Menu);
    }
}
