namespace Fusheng.Scenes;

/// <summary>
/// The house colours by their short names, for the start-up and the stand-in screens built
/// before the theme: the same values as <see cref="Theme.Default"/>'s palette, which new screens
/// take instead.
/// </summary>
public static class Palette
{
    public static Rgba Paper => Theme.Default.Palette.Paper;

    public static Rgba PaperLight => Theme.Default.Palette.PaperLight;

    public static Rgba Ink => Theme.Default.Palette.Ink;

    public static Rgba InkSoft => Theme.Default.Palette.InkSoft;

    public static Rgba Seal => Theme.Default.Palette.Seal;
}
