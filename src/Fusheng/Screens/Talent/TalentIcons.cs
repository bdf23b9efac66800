namespace Fusheng.Screens;

/// <summary>How an effect icon looks: a character on a disc of a hue (the attributes' glyphs and two more).</summary>
public sealed record IconSprite(string Glyph, Rgba Hue);

/// <summary>The effect icon of the talents whose first attribute effect has this id (0: talents without one).</summary>
public sealed record TalentIcon(int TalentId, IconSprite IconSprite);

/// <summary>The card frame of one rarity tier (<see cref="Width"/> is the tier, 1 rarest … 5 commonest).</summary>
public sealed record RarityIcon(int Width, CardFrameStyle IconSprite);

/// <summary>The effect icons and card frames the talent page hands its cards, from the theme.</summary>
public static class TalentLooks
{
    /// <summary>Id 0 (no attribute effect), the six attributes by their glyphs, and 7 (extra points).</summary>
    public static List<TalentIcon> Icons(Theme theme)
    {
        ArgumentNullException.ThrowIfNull(theme);
        var icons = new List<TalentIcon> { new(0, new IconSprite("命", theme.Palette.InkSoft)) };
        foreach (var a in theme.Attributes) icons.Add(new TalentIcon((int)a.Type, new IconSprite(a.Glyph, a.Hue)));
        icons.Add(new TalentIcon(EffectAttribute.ExtraPointsId, new IconSprite("点", theme.Palette.Seal)));
        return icons;
    }

    public static List<RarityIcon> Frames(Theme theme)
    {
        ArgumentNullException.ThrowIfNull(theme);
        return theme.CardFrames.Select(f => new RarityIcon(f.Tier, f)).ToList();
    }
}
