namespace Fusheng.Framework;

/// <summary>
/// The two shapes a page takes in the layout, so a scene builder writes only the page's content:
/// a full sheet that fades in and out, and a dialog that grows from the centre over a dimmed
/// screen. Both give the page its alpha group and its background node "Bg", under which the
/// content is built (so its paths read "Bg/..."). The same pages as <see cref="Ui.Page{T}"/> and
/// <see cref="Ui.Dialog{T}"/>, which build them.
/// </summary>
public static class PageLayout
{
    /// <summary>
    /// A full-screen page: a sheet of paper (or <paramref name="backdrop"/>) that takes the presses,
    /// the content built on it, fading in and out. <paramref name="layout"/> sets further layout
    /// values (<c>p =&gt; p._defaultShow = true</c>).
    /// </summary>
    public static T Page<T>(Node parent, string name, Theme theme, Action<Ui> body, Action<T>? layout = null, Rgba? backdrop = null)
        where T : UIBase, new() =>
        Ui.Page(parent, name, theme, body, layout, backdrop);

    /// <summary>
    /// A dialog: the screen behind it dimmed (the dim takes the presses, so nothing beneath can be
    /// pressed), a panel "Bg/Dialog" of the given width in the middle that fits its content's
    /// height, and a scale animator on the panel that grows it in and shrinks it away.
    /// </summary>
    public static T Dialog<T>(Node parent, string name, Theme theme, float width, Action<Ui> body, Action<T>? layout = null)
        where T : UIBase, new() =>
        Ui.Dialog(parent, name, theme, width, body, layout);
}
