namespace Fusheng.Scenes;

/// <summary>
/// The game scene "Gaming", loaded on top of the start scene. It holds the event bus and, for
/// now, a title page in place of the pages to come.
/// </summary>
public static class GamingScene
{
    public const string Name = "Gaming";

    public const string Title = "浮生周记";
    public const string Subtitle = "一周一事，一生一记";

    public static void Build(Scene scene)
    {
        scene.CreateRoot("EventSystem").AddComponent<EventSystemManager>();

        var root = SceneBuilding.Canvas(scene, "GameCanvas");
        SceneBuilding.Fill(root, Palette.Paper);

        var page = SceneBuilding.Full(root, "TitlePage");
        SceneBuilding.Text(page, "Title", Title, 168f, Palette.Ink, -160f);
        SceneBuilding.Text(page, "Subtitle", Subtitle, 52f, Palette.InkSoft, 20f);
        SceneBuilding.Seal(page, "Seal", "记", 96f, 64f, new System.Numerics.Vector2(0f, 170f));
        SceneBuilding.Text(page, "Maker", StartScene.StudioName + " 出品", 36f, Palette.InkSoft, 800f);
    }
}
