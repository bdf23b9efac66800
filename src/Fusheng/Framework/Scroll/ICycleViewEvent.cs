namespace Fusheng.Framework;

/// <summary>What a row of a recycling list reports when it checks its edges against the visible area.</summary>
public interface ICycleViewEvent<D>
{
    /// <summary>A gap opened above the first row and earlier data exists.</summary>
    void OnAddHead(ScrollViewItem<D> currFirst);

    /// <summary>A gap opened below the last row and later data exists.</summary>
    void OnAddLast(ScrollViewItem<D> currLast);

    /// <summary>The first row has left the view at the top.</summary>
    void OnRemoveHead(ScrollViewItem<D> head);

    /// <summary>The last row has left the view at the bottom.</summary>
    void OnRemoveLast(ScrollViewItem<D> last);
}

/// <summary>Marks a row of a list.</summary>
public interface IScrollViewItem
{
}
