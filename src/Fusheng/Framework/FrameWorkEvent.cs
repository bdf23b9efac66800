namespace Fusheng.Framework;

/// <summary>Start-up hooks: subscribers append once; the caller invokes them only when set.</summary>
public static class FrameWorkEvent
{
    /// <summary>The content update has ended and the main menu is there: tables, SDK and banner start.</summary>
    public static Action? CheckUpdateEnd { get => S.CheckUpdateEnd; set => S.CheckUpdateEnd = value; }

    /// <summary>The channel SDK has been set up.</summary>
    public static Action? AfterSdkInit { get => S.AfterSdkInit; set => S.AfterSdkInit = value; }

    /// <summary>Forgets every subscriber (tests that build the game scene more than once).</summary>
    internal static void Clear()
    {
        CheckUpdateEnd = null;
        AfterSdkInit = null;
    }

    private static Hooks S => EngineContext.State<Hooks>();

    private sealed class Hooks
    {
        public Action? CheckUpdateEnd;
        public Action? AfterSdkInit;
    }
}
