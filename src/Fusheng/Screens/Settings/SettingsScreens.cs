namespace Fusheng.Screens;

/// <summary>The settings page, over every other page.</summary>
public static class SettingsScreens
{
    public const string Title = "设置";
    public const string Music = "音乐";
    public const string Effects = "音效";
    public const string FullScreen = "全屏";
    public const string TextSize = "字号";
    public const string Interval = "自动间隔";
    public const string ReadAloud = "朗读";
    public const string Privacy = "《隐私政策》";
    public const string Agreement = "《用户协议》";
    public const string BackToMenu = "回到主菜单";
    public const string Close = "返回";

    /// <summary>The line under 返回 that names the sheet's keys: the ring moves over every row, Left and Right move a framed slider.</summary>
    public const string KeysLine = "方向键 选择、调节　·　Enter：确定　·　Esc：返回";

    /// <summary>The same line while a pad is what was used last (Start closes the sheet as B does).</summary>
    public const string PadKeysLine = "十字键 选择、调节　·　〔A〕：确定　·　〔B〕：返回";

    /// <summary>The room of a slider row's name, so the four sliders start in one line: "自动间隔" at the largest text size.</summary>
    private static float NameWidth(Theme t) => MathF.Ceiling(4f * t.Type.Body.Size * ReadingPrefs.TextScales[^1]);

    /// <summary>The room of a reading row's value ("最大", "4.0 秒") at the largest text size.</summary>
    private static float ValueWidth(Theme t) => MathF.Ceiling(3.2f * t.Type.Body.Size * ReadingPrefs.TextScales[^1]);

    public static GameSet Build(GameUi ui)
    {
        ArgumentNullException.ThrowIfNull(ui);
        var t = ui.Theme;
        Slider music = null!, effects = null!, textSize = null!, interval = null!;
        Label textSizeValue = null!, intervalValue = null!, readAloudReason = null!;
        Button readAloud = null!;
        Node musicFocus = null!, effectsFocus = null!;
        Button privacy = null!, agreement = null!, back = null!, close = null!;
        Label version = null!;
        var page = ui.Dialog<GameSet>("GameSet", c =>
        {
            // The sheet opens on its title, not on a seal: give it the air a seal would have.
            c.Space(t.Space.M);
            c.Text("Title", Title, t.Type.Title, TextAlign.MiddleCenter);
            c.Space(t.Space.S);
            c.Row("Music", r =>
            {
                musicFocus = FocusMark(r, t);
                r.Text("Name", Music, t.Type.Body, wrap: false).Width(NameWidth(t));
                music = r.Slider("Slider", 1f).Grow();
            }, spacing: t.Space.L, padding: new Insets(t.Space.S, t.Space.XS), align: LayoutAlign.Center);
            c.Row("Effects", r =>
            {
                effectsFocus = FocusMark(r, t);
                r.Text("Name", Effects, t.Type.Body, wrap: false).Width(NameWidth(t));
                effects = r.Slider("Slider", 1f).Grow();
            }, spacing: t.Space.L, padding: new Insets(t.Space.S, t.Space.XS), align: LayoutAlign.Center);
            c.Row("FullScreen", r =>
            {
                r.Text("Name", FullScreen, t.Type.Body, wrap: false);
                r.Flex();
                var button = r.Button("Switch", FullScreenSwitch.Off);
                button.Node.AddComponent<FullScreenSwitch>(s =>
                {
                    s._button = button;
                    s._caption = button.Node.Find("Caption")!.GetComponent<Label>();
                });
            }, spacing: t.Space.L, padding: new Insets(t.Space.S, t.Space.XS), align: LayoutAlign.Center);
            c.Row("TextSize", r =>
            {
                r.Text("Name", TextSize, t.Type.Body, wrap: false).Width(NameWidth(t));
                textSize = r.Slider("Slider", 0f, 0f, ReadingPrefs.TextScales.Length - 1).Grow();
                textSizeValue = r.Text("Value", ReadingPrefs.TextSizeNames[0], t.Type.Body with { Color = t.Palette.InkSoft }, TextAlign.MiddleRight, wrap: false).Width(ValueWidth(t));
            }, spacing: t.Space.L, padding: new Insets(t.Space.S, t.Space.XS), align: LayoutAlign.Center);
            c.Row("Interval", r =>
            {
                r.Text("Name", Interval, t.Type.Body, wrap: false).Width(NameWidth(t));
                interval = r.Slider("Slider", ReadingPrefs.DefaultInterval * 10f, ReadingPrefs.MinInterval * 10f, ReadingPrefs.MaxInterval * 10f).Grow();
                intervalValue = r.Text("Value", "", t.Type.Body with { Color = t.Palette.InkSoft }, TextAlign.MiddleRight, wrap: false).Width(ValueWidth(t));
            }, spacing: t.Space.L, padding: new Insets(t.Space.S, t.Space.XS), align: LayoutAlign.Center);
            c.Row("ReadAloud", r =>
            {
                r.Text("Name", ReadAloud, t.Type.Body, wrap: false);
                // Why it is greyed, where the system has no speech service.
                readAloudReason = r.Text("Reason", Speaker.NoneFound, t.Type.Caption, TextAlign.MiddleRight).Grow();
                readAloud = r.Button("Switch", FullScreenSwitch.Off);
            }, spacing: t.Space.L, padding: new Insets(t.Space.S, t.Space.XS), align: LayoutAlign.Center);
            c.Space(t.Space.S);
            c.Row("Links", r =>
            {
                privacy = r.Button("Privacy", Privacy, style: t.QuietButton).Grow();
                agreement = r.Button("Agreement", Agreement, style: t.QuietButton).Grow();
            }, spacing: t.Space.M);
            version = c.Text("Version", string.Empty, t.Type.Caption, TextAlign.MiddleCenter);
            back = c.Button("Back", BackToMenu);
            close = c.Button("Close", Close, style: t.PrimaryButton);
            KeyHint.On(c.Text("Keys", KeysLine, t.Type.Caption with { Color = t.Palette.InkFaint, Size = 30f }, TextAlign.MiddleCenter), KeysLine, PadKeysLine);
        }, p =>
        {
            p._musicSlider = music;
            p._uiSfxSlider = effects;
            p._sliderFocus = [musicFocus, effectsFocus];
            p._privacyButton = privacy;
            p._userPrivacyButton = agreement;
            p._versionText = version;
            p._backButton = back;
            p._textSizeSlider = textSize;
            p._textSizeValue = textSizeValue;
            p._intervalSlider = interval;
            p._intervalValue = intervalValue;
            p._readAloudButton = readAloud;
            p._readAloudCaption = readAloud.Node.Find("Caption")!.GetComponent<Label>();
            p._readAloudReason = readAloudReason.Node;
        }, width: 900f);
        textSize.WholeNumbers = true;
        interval.WholeNumbers = true;
        // Twelve rows: a sheet of the theme's spacing would reach the foot, where the notices rest.
        if (page.Find("Dialog")?.GetComponent<StackLayout>() is { } rows) rows.Spacing = t.Space.S;

        page._close = GameUi.On<CloseGameSet>(close);
        // The reading text size, on the journal and every dialog built so far and the ones below.
        if (ui.Pages.GetComponent<ReadingText>() is null) ui.Pages.AddComponent<ReadingText>();
        // The pad's Start opens the settings over any full page (and closes them again).
        if (ui.Pages.GetComponent<PageStack>() is { } stack) stack._onStart = page.ToggleByStart;
        // Leaving a life from here asks first; once confirmed, the question and the settings close
        // and the journal gives way to the menu.
        GameUi.On<ShowLeaveLife>(back);
        ConfirmScreens.Sheet<LeaveLifeSheet, CloseLeaveLife>(ui, "LeaveLife", ConfirmScreens.LeaveLifeQuestion,
            ConfirmScreens.LeaveLifeConfirm, ConfirmScreens.LeaveLifeStay, out var leave);
        GameUi.On<CloseLeaveLife>(leave);
        GameUi.On<CloseGameSet>(leave);
        GameUi.On<CloseDiaShowBackMain>(leave);
        return page;
    }

    /// <summary>The mark behind a volume row while the arrow keys work on it.</summary>
    private static Node FocusMark(Ui r, Theme t)
    {
        var focus = r.Child("Focus").Fill();
        focus.AddComponent<Image>(i =>
        {
            i.Color = t.Palette.PaperDark;
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = 12f;
            i.RaycastTarget = false;
        });
        focus.SetActive(false);
        return focus;
    }
}
