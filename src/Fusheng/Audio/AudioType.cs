namespace Fusheng.Audio;

/// <summary>The kinds of sound; each name is also its mixer level and its saved volume key.</summary>
public enum AudioType
{
    Music = 0,
    UISFX = 1,
    D3SFX = 2,
}
