namespace Fusheng.Scenes;

/// <summary>
/// The game scene "Gaming", loaded on top of the start scene. It holds the event bus, the managers
/// of the tables, the profile and the life, and for now a title page in place of the pages to come.
/// </summary>
public static class GamingScene
{
    public const string Name = "Gaming";

    public const string Title = StartScene.Title;
    public const string Subtitle = StartScene.Subtitle;

    public static void Build(Scene scene)
    {
        var services = scene.CreateRoot("EventSystem");
        services.AddComponent<EventSystemManager>();
        services.AddComponent<UIManager>();
        services.AddComponent<FadeMask>();

        // The managers of the tables, the profile, the life, the channel and the ads; they wait
        // for the end of the content update, which the update page announces.
        var managers = scene.CreateRoot("Managers");
        managers.AddComponent<LoadAllData>();
        managers.AddComponent<UserPrefsManager>();
        managers.AddComponent<PlayerManager>();
        managers.AddComponent<AchievementPrompt>();
        managers.AddComponent<SDKManager>();
        managers.AddComponent<CSJSdkManager>();
        var updater = managers.AddComponent<AssetBundleManager>();

        // Sounds: the music is made on worker threads from here on, so it is ready by the time
        // the menu asks for it; the first frame does not wait for it.
        SoundBank.Warm();
        scene.CreateRoot("Audio").AddComponent<AudioManager>(a => a._startTheme = MusicTheme.Menu);

        var theme = Theme.Default;
        var root = SceneBuilding.Canvas(scene, "GameCanvas");
        SceneBuilding.Fill(root, theme.Palette.Paper);

        var page = SceneBuilding.Full(root, "TitlePage");
        Label? status = null;
        Label? detail = null;
        Ui.Build(page, theme, ui => ui.Column("Body", c =>
        {
            c.Flex(3);
            c.Text("Title", Title, theme.Type.Display, TextAlign.MiddleCenter);
            c.Text("Subtitle", Subtitle, theme.Type.Subtitle, TextAlign.MiddleCenter);
            c.Space(theme.Space.L);
            c.Seal("Seal", "记", 96f).Align(LayoutAlign.Center);
            c.Flex(2);
            status = c.Text("Status", TitleStatus.Loading, theme.Type.Caption, TextAlign.MiddleCenter);
            // What went wrong, when the tables or the save do not load: a few wrapped lines.
            detail = c.Text("StatusDetail", "", theme.Type.Caption.WithColor(theme.Palette.Ink), TextAlign.UpperCenter);
            c.Flex(1);
            c.Text("Maker", StartScene.StudioName + " 出品", theme.Type.Caption, TextAlign.MiddleCenter);
        }, spacing: theme.Space.S, padding: new Insets(theme.Space.PageMargin, theme.Space.XL)));
        page.AddComponent<TitleStatus>(t =>
        {
            t.Line = status;
            t.Detail = detail;
        });

        // The TapTap channel's login and refusal pages; the other channels have none.
        if (ApplicationConst.SdkChannelType == SDKChannelType.Taptap) TapTapPagesLayout.Build(root, theme);

        // Over everything until the content is up to date; it then hides and the title shows.
        UpdatePageLayout.Build(root, theme, updater);
    }
}
