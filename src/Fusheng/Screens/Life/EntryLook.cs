namespace Fusheng.Screens;

/// <summary>
/// The look of a journal entry's two labels, the week in seal red over the text in body ink: the
/// journal and a life read again draw their entries with the same two, so they read alike.
/// </summary>
public static class EntryLook
{
    public static Action<Label> Week(Theme t) => l =>
    {
        l.FontSize = t.Type.Caption.Size;
        l.Color = t.Palette.Seal;
        l.Bold = true;
        l.LineSpacing = 1.2f;
        l.Wrap = false;
        l.RaycastTarget = false;
    };

    public static Action<Label> Text(Theme t) => l =>
    {
        l.FontSize = t.Type.Body.Size;
        l.Color = t.Palette.Ink;
        l.LineSpacing = t.Type.Body.LineSpacing;
        l.Wrap = true;
        l.RaycastTarget = false;
    };
}
