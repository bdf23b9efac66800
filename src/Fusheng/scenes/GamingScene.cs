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
        scene.CreateRoot("EventSystem").AddComponent<EventSystemManager>();

        // The managers of the tables, the profile and the life; they wait for the end of the
        // content update, which the stand-in announces until the update page exists.
        var managers = scene.CreateRoot("Managers");
        managers.AddComponent<LoadAllData>();
        managers.AddComponent<UserPrefsManager>();
        managers.AddComponent<PlayerManager>();
        managers.AddComponent<AchievementPrompt>();
        managers.AddComponent<AssetBundleManager>();
        managers.AddComponent<ContentUpdateStandIn>();

        var root = SceneBuilding.Canvas(scene, "GameCanvas");
        SceneBuilding.Fill(root, Palette.Paper);

        var page = SceneBuilding.Full(root, "TitlePage");
        SceneBuilding.Text(page, "Title", Title, 168f, Palette.Ink, -160f);
        SceneBuilding.Text(page, "Subtitle", Subtitle, 52f, Palette.InkSoft, 20f);
        SceneBuilding.Seal(page, "Seal", "记", 96f, 64f, new System.Numerics.Vector2(0f, 170f));
        var status = SceneBuilding.Text(page, "Status", TitleStatus.Loading, 40f, Palette.InkSoft, 420f);
        page.AddComponent<TitleStatus>(t => t.Line = status);
        SceneBuilding.Text(page, "Maker", StartScene.StudioName + " 出品", 36f, Palette.InkSoft, 800f);
    }
}
