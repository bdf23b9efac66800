using System.Numerics;

namespace Fusheng.Framework;

/// <summary>
/// The two shapes a page takes in the layout, so a scene builder writes only the page's content:
/// a full sheet that fades in and out, and a dialog that grows from the centre over a dimmed
/// screen. Both give the page its alpha group and its background node "Bg", under which the
/// content is built (so its paths read "Bg/...").
/// </summary>
public static class PageLayout
{
    /// <summary>
    /// A full-screen page: a sheet of paper (or <paramref name="backdrop"/>) that takes the presses,
    /// the content built on it, fading in and out. <paramref name="layout"/> sets further layout
    /// values (<c>p =&gt; p._defaultShow = true</c>).
    /// </summary>
    public static T Page<T>(Node parent, string name, Theme theme, Action<Ui> body, Action<T>? layout = null, Rgba? backdrop = null)
        where T : UIBase, new()
    {
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(body);
        var node = Root(parent, name);
        var bg = node.CreateChild("Bg").Stretch();
        bg.AddComponent<Image>(i => i.Color = backdrop ?? theme.Palette.Paper);
        Ui.Build(bg, theme, body);
        return node.AddComponent<T>(p =>
        {
            p._isFade = true;
            layout?.Invoke(p);
        });
    }

    /// <summary>
    /// A dialog: the screen behind it dimmed (the dim takes the presses, so nothing beneath can be
    /// pressed), a panel "Bg/Dialog" of the given width in the middle that fits its content's
    /// height, and a scale animator on the panel that grows it in and shrinks it away.
    /// </summary>
    public static T Dialog<T>(Node parent, string name, Theme theme, float width, Action<Ui> body, Action<T>? layout = null)
        where T : UIBase, new()
    {
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(body);
        var node = Root(parent, name);
        var group = node.GetComponent<AlphaGroup>()!;
        var bg = node.CreateChild("Bg").Stretch();
        bg.AddComponent<Image>(i => i.Color = theme.Palette.Ink with { A = 0.35f });
        Node? panel = null;
        Ui.Build(bg, theme, ui => panel = ui.Panel("Dialog", body));
        panel!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, 0f), new Vector2(0.5f, 0.5f));
        panel.AddComponent<FitContent>();
        var scale = panel.AddComponent<UIScale>(s =>
        {
            s._fadeType = FadeType.CanvasGroup;
            s._canvasGroup = group;
        });
        return node.AddComponent<T>(p =>
        {
            p._isScale = true;
            p._scale = scale;
            layout?.Invoke(p);
        });
    }

    private static Node Root(Node parent, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var node = parent.CreateChild(name).Stretch();
        node.AddComponent<AlphaGroup>();
        return node;
    }
}
