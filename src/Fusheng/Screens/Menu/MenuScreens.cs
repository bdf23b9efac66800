namespace Fusheng.Screens;

/// <summary>The main menu: the title and its seal, the four entries, the quiet line.</summary>
public static class MenuScreens
{
    public const string NewLife = "新的一世";
    public const string Resume = "接着过这一世";
    public const string Wheel = "命运之轮";
    public const string Achievements = "成就";
    public const string Settings = "设置";
    public const string PastLives = "往世录";
    public const string Collection = "图鉴";
    public const string Leave = "离开";

    public static MainMenu Build(GameUi ui)
    {
        ArgumentNullException.ThrowIfNull(ui);
        var t = ui.Theme;
        Button resume = null!, start = null!, wheel = null!, achievements = null!, settings = null!, leave = null!, lives = null!, collection = null!;
        Node actions = null!;
        Label status = null!, detail = null!;
        var menu = ui.Page<MainMenu>("MainMenu", c => c.Column("Body", body =>
        {
            body.Flex(3);
            body.Text("Title", GamingScene.Title, t.Type.Display, TextAlign.MiddleCenter).Reading();
            body.Text("Subtitle", GamingScene.Subtitle, t.Type.Subtitle, TextAlign.MiddleCenter).Reading();
            body.Space(t.Space.L);
            body.Seal("Seal", "记", 96f).Align(LayoutAlign.Center);
            body.Flex(2);
            actions = body.Column("Actions", a =>
            {
                // Only while a life left in progress can go on (MainMenu.RefreshResume).
                resume = a.Button("Resume", Resume);
                start = a.Button("Start", NewLife, style: t.PrimaryButton);
                wheel = a.Button("Wheel", Wheel);
                achievements = a.Button("Achievements", Achievements);
                settings = a.Button("Settings", Settings);
                // What the lives left behind: two halves of one line.
                a.Row("Past", r =>
                {
                    // A little lower than the entries above, so the menu keeps its air; two equal halves.
                    lives = r.Button("PastLives", PastLives);
                    lives.Node.Width(1f).Grow().Height(t.Button.Height * 0.8f);
                    collection = r.Button("Collection", Collection);
                    collection.Node.Width(1f).Grow().Height(t.Button.Height * 0.8f);
                }, spacing: t.Space.S);
                // The desktop's way out (a phone leaves by its own keys); it asks first.
                leave = a.Button("Leave", Leave, style: t.QuietButton);
            }, spacing: t.Space.S).RelativeWidth(0.56f).Align(LayoutAlign.Center);
            // Less paper under the entries than over them: the title keeps clear of the channel's notice.
            body.Flex(0.5f);
            status = body.Text("Status", TitleStatus.Loading, t.Type.Caption, TextAlign.MiddleCenter).Reading();
            // What went wrong, when the tables or the save do not load: a few wrapped lines.
            detail = body.Text("StatusDetail", "", t.Type.Caption.WithColor(t.Palette.Ink), TextAlign.UpperCenter).Reading();
            body.Space(t.Space.M);
            body.Text("Maker", StartScene.StudioName + " 出品", t.Type.Caption, TextAlign.MiddleCenter);
            // The foot is left to the settings' banner strip, which opens over the menu.
        }, spacing: t.Space.S, padding: new Insets(t.Space.PageMargin, t.Space.XL, t.Space.PageMargin, t.BannerFoot)));

        GameUi.On<ResumeLife>(resume);
        resume.Node.SetActive(false);
        GameUi.On<ShowTalentSelect>(start);
        GameUi.On<ShowFateWheel>(wheel);
        GameUi.On<ShowAchievement>(achievements);
        GameUi.On<ShowGameSet>(settings);
        GameUi.On<ShowPastLives>(lives);
        GameUi.On<ShowCollection>(collection);
        GameUi.On<ShowLeaveGame>(leave);
        leave.Node.SetActive(Application.Platform == RuntimePlatform.Desktop);
        // Each button names its key, faintly, at its left end: 1–4, and Esc for the way out.
        KeyMark(resume, "R", "", t.Palette.InkFaint, t);
        // With a pad: A starts a life, Start opens the settings, B asks to leave.
        KeyMark(start, "1", "〔A〕", t.Palette.PaperLight with { A = 0.75f }, t);
        KeyMark(wheel, "2", "", t.Palette.InkFaint, t);
        KeyMark(achievements, "3", "", t.Palette.InkFaint, t);
        KeyMark(settings, "4", "〔Start〕", t.Palette.InkFaint, t);
        KeyMark(leave, "Esc", "〔B〕", t.Palette.InkFaint, t);
        // The two halves keep the key where the full buttons have it; their captions move clear of it.
        KeyMark(lives, "5", "", t.Palette.InkFaint, t);
        KeyMark(collection, "6", "", t.Palette.InkFaint, t);
        ClearOfKey(lives, t);
        ClearOfKey(collection, t);

        var lockGroup = menu.Bg.AddComponent<AlphaGroup>();
        var actionsGroup = actions.AddComponent<AlphaGroup>();
        var line = menu.Node.AddComponent<TitleStatus>(s =>
        {
            s.Line = status;
            s.Detail = detail;
        });
        menu._lock = lockGroup;
        menu._actions = actionsGroup;
        menu._buttons = [start, wheel, achievements, settings, lives, collection];
        menu._leave = leave;
        menu._status = line;
        menu._resume = resume;
        ConfirmScreens.Sheet<LeaveGameSheet, CloseLeaveGame>(ui, "LeaveGame", ConfirmScreens.LeaveGameQuestion,
            ConfirmScreens.LeaveGameConfirm, ConfirmScreens.LeaveGameStay, out var confirm);
        confirm.OnClick.AddListener(() => LeaveGameSheet.Leave());
        return ui.PlaysMusic(menu, MusicTheme.Menu);
    }

    /// <summary>
    /// A half-width button's caption centred in the room right of its key: centred in the whole
    /// button, it stood against the digit. The key's room is a digit's width in caption size
    /// (about six tenths of it) and a small gap.
    /// </summary>
    private static void ClearOfKey(Button button, Theme t)
    {
        var stack = button.Node.GetComponent<StackLayout>()!;
        var key = MathF.Ceiling(t.Type.Caption.Size * 0.6f);
        stack.Padding = stack.Padding with { Left = t.Space.L + key + t.Space.XS, Right = t.Space.S };
    }

    /// <summary>A button's key (or pad button), in caption size at its left end, outside its layout.</summary>
    private static void KeyMark(Button button, string key, string pad, Rgba ink, Theme t)
    {
        var mark = button.Node.CreateChild("Key");
        mark.AddComponent<LayoutItem>(i => i.Ignore = true);
        mark.Place(new System.Numerics.Vector2(0f, 0.5f), new System.Numerics.Vector2(t.Space.L, 0f), new System.Numerics.Vector2(180f, 48f), new System.Numerics.Vector2(0f, 0.5f));
        var label = mark.AddComponent<Label>(l =>
        {
            l.Text = key;
            l.FontSize = t.Type.Caption.Size;
            l.Color = ink;
            l.Alignment = TextAlign.MiddleLeft;
            l.Wrap = false;
            l.RaycastTarget = false;
        });
        KeyHint.On(label, key, pad);
    }
}
