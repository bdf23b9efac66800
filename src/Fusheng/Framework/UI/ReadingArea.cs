namespace Fusheng.Framework;

/// <summary>
/// Marks a node whose text the player reads on its page (the journal, a title, a counter, the
/// rows): the notices that come over the pages (an unlock's banner) keep off it. A dialog's sheet
/// is marked by the builder, so a new dialog needs nothing; on a full page mark what is read,
/// <c>c.Text("Title", …).Reading()</c>.
/// </summary>
public sealed class ReadingArea : Component
{
}

/// <summary>
/// Marks the room a page keeps free for the notices that come over it. Without one the notice
/// rests at the canvas's foot, which the pages keep free (their body ends <see cref="Theme.BannerFoot"/>
/// above the bottom), or wherever it covers nothing a page marks with <see cref="ReadingArea"/>.
/// </summary>
public sealed class NoticePlace : Component
{
}

/// <summary>The marks of <see cref="ReadingArea"/> and <see cref="NoticePlace"/> as layout modifiers.</summary>
public static class ReadingMarks
{
    /// <summary>The node is read on its page: notices keep off it.</summary>
    public static Node Reading(this Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.GetComponent<ReadingArea>() is null) node.AddComponent<ReadingArea>();
        return node;
    }

    /// <summary>The component's node is read on its page: notices keep off it.</summary>
    public static T Reading<T>(this T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        component.Node.Reading();
        return component;
    }

    /// <summary>The node is the room its page keeps for notices.</summary>
    public static Node KeepsNotices(this Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.GetComponent<NoticePlace>() is null) node.AddComponent<NoticePlace>();
        return node;
    }
}
