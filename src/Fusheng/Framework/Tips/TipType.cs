namespace Fusheng.Framework;

/// <summary>The kinds of pooled tip; a tip goes back to the idle stack of its kind.</summary>
public enum TipType
{
    Breathe = 0,
    UpSlider = 1,
}
