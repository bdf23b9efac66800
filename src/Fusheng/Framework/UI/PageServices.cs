namespace Fusheng.Framework;

/// <summary>
/// What pages stand on, on one root that a scene makes before its pages: the event bus, the page
/// registry that pages enter at their creation, and the fade service. Every scene with pages (the
/// game, the benches, the tests' stages) begins with <see cref="Add"/>.
/// </summary>
public sealed record PageServices(Node Root, EventSystemManager Bus, UIManager Pages, FadeMask Fades)
{
    public const string RootName = "EventSystem";

    public static PageServices Add(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.CreateRoot(RootName);
        var bus = root.AddComponent<EventSystemManager>();
        var pages = root.AddComponent<UIManager>();
        var fades = root.AddComponent<FadeMask>();
        return new PageServices(root, bus, pages, fades);
    }
}
