/*
 * Runs PageParts.Check on a one-page scene and on the game's own two scenes. The first test loads
 * the same registered scene twice through a GameLoop, with a required button missing and then
 * present, and reads the outcome from the load operation. The second calls the builders directly,
 * so a failed check throws into the test.
 */
using Fusheng.Engine;
using Fusheng.Framework;
using Fusheng.Shell;

namespace Fusheng.Tests.Framework.Pages;

/// <summary>The check every scene builder runs on its pages once they are built.</summary>
public sealed class PagePartsTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    [Fact]
    public void A_page_missing_a_part_fails_the_scene_build_naming_the_page_and_the_part_and_one_with_every_part_loads()
    {
        var loop = new GameLoop();
        // Captured by the build lambda, so assigning it later changes what the second load builds
        // without registering the scene again.
        Button? recheck = null;
        loop.Scenes.Register("Parts", scene =>
        {
            var root = scene.CreateRoot("Canvas");
            root.CreateChild("NetPrompt").AddComponent<NetPrompt>(p =>
            {
                p._reCheckButton = recheck;
                p._playOfflineButton = root.CreateChild("Offline").AddComponent<Button>();
            });
            PageParts.Check(scene);
        });

        var failed = loop.Scenes.LoadSceneAsync("Parts");
        loop.Run(3);
        var error = Assert.IsType<InvalidOperationException>(failed.Error);
        Assert.Contains("NetPrompt._reCheckButton", error.Message);
        Assert.DoesNotContain("_playOfflineButton", error.Message);
        Assert.DoesNotContain("_bgmClip", error.Message); // optional: a page without music
        // A failed build must leave no scene behind under its name.
        Assert.Null(loop.Scenes.GetScene("Parts"));

        recheck = new Node("Recheck").AddComponent<Button>();
        var loaded = loop.Scenes.LoadSceneAsync("Parts");
        loop.Run(3);
        Assert.Null(loaded.Error);
        Assert.NotNull(loop.Scenes.GetScene("Parts"));
    }

    [Fact]
    public void The_game_scenes_hand_every_page_every_part_it_asks_for()
    {
        var loop = new GameLoop();
        // Each builder runs the check itself: a part forgotten throws here.
        Fusheng.Scenes.StartScene.Build(loop.Scenes.CreateScene(Fusheng.Scenes.StartScene.Name));
        Fusheng.Scenes.GamingScene.Build(loop.Scenes.CreateScene(Fusheng.Scenes.GamingScene.Name));
    }
}
