namespace Fusheng.Scenes;

/// <summary>
/// The game scene "Gaming", loaded on top of the start scene. It holds the event bus, the managers
/// of the tables, the profile, the life, the channel and the ads, and the pages, one group of
/// screens after another, under the update page until the content is up to date.
/// </summary>
public static class GamingScene
{
    public const string Name = "Gaming";

    public const string Title = StartScene.Title;
    public const string Subtitle = StartScene.Subtitle;

    public static void Build(Scene scene)
    {
        PageServices.Add(scene);

        // The managers of the tables, the profile, the life, the channel and the ads; they wait
        // for the end of the content update, which the update page announces.
        var managers = scene.CreateRoot("Managers");
        managers.AddComponent<LoadAllData>();
        // Before the profile's keeper: the archive opens first when the tables load, so the menu
        // knows of a life to resume when the profile's arrival unlocks it.
        managers.AddComponent<ArchiveManager>();
        managers.AddComponent<UserPrefsManager>();
        managers.AddComponent<PlayerManager>();
        managers.AddComponent<SDKManager>();
        managers.AddComponent<CSJSdkManager>();
        var updater = managers.AddComponent<AssetBundleManager>();

        // Sounds: the music is made on worker threads from here on, so it is ready by the time
        // the menu asks for it; the first frame does not wait for it.
        SoundBank.Warm();
        scene.CreateRoot("Audio").AddComponent<AudioManager>(a => a._startTheme = MusicTheme.Menu);

        var theme = Theme.Default;
        var canvas = SceneBuilding.Canvas(scene, "GameCanvas");
        SceneBuilding.Fill(canvas, theme.Palette.Paper);
        var pages = SceneBuilding.Full(canvas, "Pages");
        // Esc on the desktop's rewarded card skips it (or closes it once watched), as its own button does.
        pages.AddComponent<PageStack>(p => p._escapeFirst = static () =>
            CSJSdkManager.InstanceOrNull?.Network is DesktopAdNetwork { CardNode: { } card }
            && card.Find("Card/Close")?.GetComponent<Button>() is { } close && close.Press());
        var ui = new GameUi(scene, pages, theme);

        // One call per group of screens; each group adds its pages under "Pages" and a later page
        // is drawn over an earlier one, so this is also the order of the layers.
        var menu = MenuScreens.Build(ui);
        TalentScreens.Build(ui);
        var attributes = AttributeScreens.Build(ui);
        var life = LifeScreens.Build(ui);
        ui.PlaysMusic(life, MusicTheme.Life);
        var wheel = pages.GetComponentInChildren<FateWheel>(includeInactive: true)!;
        ui.PlaysMusic(wheel, MusicTheme.Menu);
        var achievements = AchievementScreens.Build(ui);
        ArchiveScreens.Build(ui);
        SettingsScreens.Build(ui);

        // The TapTap channel's login and refusal pages; the other channels have none.
        if (ApplicationConst.SdkChannelType == SDKChannelType.Taptap) TapTapPagesLayout.Build(pages, theme);

        // Over everything until the content is up to date; it then hides and shows the menu.
        var update = UpdatePageLayout.Build(pages, theme, updater);
        update._mainMenu = menu;

        TipLayer.Build(canvas, theme);
        // The unlock notice, over everything: it finds its place on each page clear of what the
        // pages mark as read (ReadingArea), at the foot they keep free by default.
        AchievementScreens.BuildPrompt(canvas, theme);

        // Every page has every part it asks for, or the build fails here naming the page and the part.
        PageParts.Check(scene);
    }
}
