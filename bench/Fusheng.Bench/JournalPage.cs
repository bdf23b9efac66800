using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Framework;
using Fusheng.Scenes;
using Fusheng.Screens;

namespace Fusheng.Bench;

/// <summary>The life's page of the journal benchmarks, built as the game builds it, and the lines they fill it with.</summary>
internal static class JournalPage
{
    /// <summary>The shipped events that have a line to read.</summary>
    public static EffectEvent[] Lines() => [.. ShippedContent.Load().EventList.GameEvents.Values.Where(static e => !string.IsNullOrEmpty(e.Dialogue))];

    /// <summary>
    /// The page in a scene of <paramref name="loop"/> (made current), after one step of
    /// <paramref name="dt"/>, on screen as in a life without a life behind it: the entries come
    /// straight to the journal.
    /// </summary>
    public static ShowDia Build(GameLoop loop, float dt)
    {
        loop.MakeCurrent();
        var scene = loop.Scenes.CreateScene("Gaming");
        PageServices.Add(scene);
        var canvas = scene.CreateRoot("GameCanvas").Stretch();
        var pages = canvas.CreateChild("Pages").Stretch();
        pages.AddComponent<PageStack>();
        var page = LifeScreens.Build(new GameUi(scene, pages, Theme.Default));
        loop.Step(dt);
        page.Bg.SetActive(true);
        CanvasGroupExtendTool.Enable(page.CanvasGroup);
        return page;
    }
}
