namespace Fusheng.Screens;

/// <summary>设置 on the main menu.</summary>
public sealed class ShowGameSet : ShowToggle<GameSet>;

/// <summary>The settings button of the dialogue view's control bar.</summary>
public sealed class ShowGameSetInDiaView : ShowToggle<GameSet>;

/// <summary>The settings' back control.</summary>
public sealed class CloseGameSet : CloseToggle<GameSet>;
