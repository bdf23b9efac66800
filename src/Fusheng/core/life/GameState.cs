namespace Fusheng.Core;

/// <summary>Global flags of the running game.</summary>
public static class GameState
{
    /// <summary>True while a life is being played.</summary>
    public static bool IsGaming;

    /// <summary>The content update of this run ended without a network failure.</summary>
    public static bool IsUpdateSuccess;
}
