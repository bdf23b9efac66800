namespace Fusheng.Screens;

/// <summary>Which side of a talent card faces the player.</summary>
public enum CardState
{
    /// <summary>The cover: name, effect and frame are hidden.</summary>
    Front = 0,

    /// <summary>Turned over: the talent shows.</summary>
    Back = 1,
}
