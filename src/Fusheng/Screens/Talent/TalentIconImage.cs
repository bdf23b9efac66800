namespace Fusheng.Screens;

/// <summary>A card's effect icon: the effect's character on a disc of its hue.</summary>
public sealed class TalentIconImage : Component
{
    /// <summary>Layout values: the disc and its character.</summary>
    public Image? _disc;
    public Label? _glyph;

    public IconSprite? Icon { get; private set; }

    public void Set(IconSprite? icon)
    {
        Icon = icon;
        Node.SetActive(icon is not null);
        if (icon is null) return;
        if (_disc is not null) _disc.Color = icon.Hue;
        if (_glyph is not null) _glyph.Text = icon.Glyph;
    }
}
