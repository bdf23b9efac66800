namespace Fusheng.Engine;

/// <summary>How a positioned sound fades with distance. Kept as a setting: the game's sounds are all flat.</summary>
public enum AudioRolloffMode
{
    Logarithmic = 0,
    Linear = 1,
    Custom = 2,
}
