namespace Fusheng.Framework;

/// <summary>
/// Where a page's tips are drawn: a layer on the page's own node, after its "Bg", so its tips
/// lie over the page and under whatever opens over it later (a dialog drawn after the page
/// covers them with its dim), and fade and leave with the page. Tips raised while no page can
/// own them stay on the tip layer over every page.
/// </summary>
public static class PageTips
{
    /// <summary>The name of the layer on a page's node.</summary>
    public const string LayerName = "PageTips";

    /// <summary>The page's tip layer, made on first use: stretched over the page, taking no presses.</summary>
    public static Node LayerOf(UIBase page)
    {
        ArgumentNullException.ThrowIfNull(page);
        var node = page.Node;
        var children = node.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (children[i].Name == LayerName) return children[i];
        }

        return node.CreateChild(LayerName).Stretch();
    }

    /// <summary>
    /// How far right of <paramref name="layer"/>'s centre the tips of <paramref name="page"/> stand:
    /// over the column the page marks with <see cref="TipColumn"/> (the journal's reading column,
    /// which a landscape window sets off centre beside its side panel), or 0, the layer's centre,
    /// where the page marks none or no page owns the tip.
    /// </summary>
    public static float ColumnOffset(UIBase? page, Node layer)
    {
        ArgumentNullException.ThrowIfNull(layer);
        if (page?.Node.GetComponentInChildren<TipColumn>(includeInactive: true) is not { Node.ActiveInHierarchy: true } column) return 0f;
        var area = layer.GetWorldRect();
        var scale = layer.Size.X > 0f ? area.Width / layer.Size.X : 1f;
        return scale > 0f ? (column.Node.GetWorldRect().Center.X - area.Center.X) / scale : 0f;
    }

    /// <summary>
    /// The page shows again: whatever is still fading on its layer from its last showing ends at
    /// once, so nothing of then lies over it now.
    /// </summary>
    public static void EndEarlier(UIBase page)
    {
        ArgumentNullException.ThrowIfNull(page);
        var children = page.Node.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (children[i].Name != LayerName) continue;
            var tips = children[i].Children;
            for (var t = tips.Count - 1; t >= 0; t--)
            {
                if (t >= tips.Count) continue; // a tip handed back leaves the layer
                var node = tips[t];
                if (!node.ActiveSelf) continue;
                if (node.GetComponent<TipItem>() is { } tip) tip.BackPool?.Invoke(tip);
                else if (node.GetComponent<ValueTip>() is { } value) value.Stop();
            }

            return;
        }
    }

    /// <summary>
    /// The page a tip raised now belongs to: the last page in drawing order that is showing and not
    /// leaving (the page on top, or the one fading in to be on top); none when no page shows.
    /// </summary>
    public static UIBase? OwnerNow()
    {
        if (PageStack.InstanceOrNull is not { } stack) return null;
        var pages = stack.Node.Children;
        for (var i = pages.Count - 1; i >= 0; i--)
        {
            if (pages[i].GetComponent<UIBase>() is { IsShowing: true, IsHiding: false } page && page.Node.ActiveInHierarchy) return page;
        }

        return null;
    }

    /// <summary>A page drawn over <paramref name="owner"/> (over every page when none) that is leaving now, if any.</summary>
    public static UIBase? LeavingOver(UIBase? owner)
    {
        if (PageStack.InstanceOrNull is not { } stack) return null;
        var pages = stack.Node.Children;
        for (var i = pages.Count - 1; i >= 0; i--)
        {
            if (owner is not null && ReferenceEquals(pages[i], owner.Node)) return null;
            if (pages[i].GetComponent<UIBase>() is { IsHiding: true } page && page.Node.ActiveInHierarchy) return page;
        }

        return null;
    }

    /// <summary>The page has left, is leaving, or another page has come over it: its tips have had their say.</summary>
    public static bool IsCovered(UIBase owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (!owner.IsShowing || owner.IsHiding || !owner.IsAlive) return true;
        if (PageStack.InstanceOrNull is not { } stack) return false;
        var pages = stack.Node.Children;
        for (var i = pages.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(pages[i], owner.Node)) return false;
            if (pages[i].GetComponent<UIBase>() is { IsShowing: true, IsHiding: false } page && page.Node.ActiveInHierarchy) return true;
        }

        return false;
    }
}

/// <summary>
/// Marks the column a page's tips rise over and its notices rest under: a page whose reading
/// column stands off the canvas's centre (the journal beside its side panel) marks it,
/// <c>journal.KeepsTips()</c>, so neither lies over what stands beside the column. Pages that are
/// one centred column need none.
/// </summary>
public sealed class TipColumn : Component
{
}

/// <summary>The mark of <see cref="TipColumn"/> as a layout modifier.</summary>
public static class TipColumnMark
{
    /// <summary>The node is the column its page's tips rise over.</summary>
    public static Node KeepsTips(this Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.GetComponent<TipColumn>() is null) node.AddComponent<TipColumn>();
        return node;
    }
}
