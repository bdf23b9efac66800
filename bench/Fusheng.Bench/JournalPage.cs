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

/// <summary>A journal fed the shipped lines a week apart, as a life adds its entries.</summary>
internal sealed class JournalFeed(CycleDialogueView journal, EffectEvent[] lines)
{
    private int _next;
    private int _week;

    /// <summary>The next line, a week after the last.</summary>
    public void Add()
    {
        journal.AddNewOne(++_week, lines[_next]);
        _next = (_next + 1) % lines.Length;
    }

    /// <summary>The journal emptied and its weeks from the first again; the lines go on where they were.</summary>
    public void Clear()
    {
        journal.ResetContent();
        _week = 0;
    }
}
