namespace Fusheng.Framework;

/// <summary>A new life is about to be prepared (the talent page has been shown).</summary>
public sealed class NewGameStart : GameEvent
{
}

/// <summary>The talent page closed with the chosen talents.</summary>
public sealed class SelectTalentEvent : GameEvent
{
    public Talent[] Talents = [];
}

/// <summary>A life ended.</summary>
public sealed class PlayerDeadEvent(Player player) : GameEvent
{
    public Player Player = player;
}

/// <summary>The profile has been loaded from the save file or created.</summary>
public sealed class AfterLoadPlayerDataFromLocal : GameEvent
{
}

/// <summary>The tables could not be loaded: the game cannot go on, and says why.</summary>
public sealed class GameDataLoadFailed(GameDataLoadFailure failure) : GameEvent
{
    public GameDataLoadFailure Failure = failure;
}

/// <summary>Asks the tip page to show a prompt.</summary>
public sealed class TipPromptEvent(string prompt) : GameEvent
{
    public string Prompt = prompt;
}
