namespace Fusheng.Screens;

/// <summary>The dialogue view's control bar; for now only the auto-advance hook.</summary>
public partial class AutoNext
{
    /// <summary>One auto-advance tick; the player's life step is appended when the player is first made.</summary>
    public static Action NextAction { get => EngineContext.State<NextActionHook>().Value; set => EngineContext.State<NextActionHook>().Value = value; }

    private sealed class NextActionHook
    {
        public Action Value = static () => { };
    }
}
