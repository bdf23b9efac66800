namespace Fusheng.Engine;

public enum RuntimePlatform
{
    Desktop,
    Android,
}

/// <summary>What the game knows of the application it runs in.</summary>
public static class Application
{
    /// <summary>The platform the game believes it runs on; the desktop host leaves it at Desktop, tests may pretend.</summary>
    public static RuntimePlatform Platform { get => S.Platform; set => S.Platform = value; }

    /// <summary>The application's version text.</summary>
    public static string Version { get => S.Version; set => S.Version = value; }

    /// <summary>Asks the application to quit: the quit steps run and the host closes its window.</summary>
    public static void Quit()
    {
        Log.Debug("application quit requested");
        GameLoop.Current?.Quit();
    }

    private static Values S => EngineContext.State<Values>();

    private sealed class Values
    {
        public RuntimePlatform Platform = RuntimePlatform.Desktop;
        public string Version = typeof(Application).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
