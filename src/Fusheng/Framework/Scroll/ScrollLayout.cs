using System.Numerics;

namespace Fusheng.Framework;

/// <summary>
/// The node structure a recycling list stands on: a clipped viewport with a scroll view, and the
/// content it moves, hung from the viewport's top with its pivot there.
/// </summary>
public static class ScrollLayout
{
    /// <summary>
    /// Makes a viewport over the whole parent (with the given insets) and its content. The
    /// viewport takes wheel turns and drags everywhere inside it, also between rows.
    /// </summary>
    public static ScrollView Viewport(Node parent, string name, float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var view = parent.CreateChild(name).Stretch(left, top, right, bottom);
        var catcher = view.AddComponent<Image>();
        catcher.Color = Rgba.White with { A = 0f };
        view.AddComponent<RectMask>();
        var content = view.CreateChild("Content");
        content.AnchorMin = new Vector2(0f, 0f);
        content.AnchorMax = new Vector2(1f, 0f);
        content.Pivot = new Vector2(0.5f, 0f);
        content.AnchoredPosition = Vector2.Zero;
        content.SizeDelta = Vector2.Zero;
        return view.AddComponent<ScrollView>(s =>
        {
            s.Viewport = view;
            s.Content = content;
        });
    }

    /// <summary>Adds a list on the viewport of <paramref name="view"/>, wired to it; <paramref name="configure"/> sets its template and spacing.</summary>
    public static TList AddList<TList>(ScrollView view, Action<TList> configure) where TList : Component, new()
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(configure);
        return view.Node.AddComponent<TList>(list =>
        {
            if (list is IListLayout layout)
            {
                layout.Attach(view);
            }

            configure(list);
        });
    }
}

/// <summary>A list that takes its scroll view, viewport and content from <see cref="ScrollLayout"/>.</summary>
public interface IListLayout
{
    void Attach(ScrollView view);
}
