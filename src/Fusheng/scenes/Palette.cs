namespace Fusheng.Scenes;

/// <summary>The house colours: warm paper, ink, and the red of a seal.</summary>
public static class Palette
{
    public static readonly Rgba Paper = Rgba.FromHex("#F3EBDD");
    public static readonly Rgba PaperLight = Rgba.FromHex("#FAF5EC");
    public static readonly Rgba Ink = Rgba.FromHex("#2B2622");
    public static readonly Rgba InkSoft = Rgba.FromHex("#6B6158");
    public static readonly Rgba Seal = Rgba.FromHex("#B8322A");
}
